namespace Zandori.Engine.Routines;

/// <summary>
/// A started routine. Yield it from another routine to wait for it to finish; pass it to
/// <see cref="RoutineScheduler.Stop"/> to stop it. Main thread only.
/// </summary>
public sealed class RoutineHandle
{
    internal RoutineHandle(object? owner)
    {
        Owner = owner;
    }

    /// <summary>The object that started the routine (a behaviour), used to stop all of its routines at once.</summary>
    public object? Owner { get; }

    /// <summary>True once the routine ran to its end, was stopped, or threw.</summary>
    public bool IsDone { get; internal set; }
}
