namespace Zandori.Engine.Routines;

/// <summary>Yielded from a routine: resume later in the same frame, after every update and the draw list were built.</summary>
public sealed class WaitForEndOfFrame
{
    /// <summary>Shared instance; the type carries no state.</summary>
    public static readonly WaitForEndOfFrame Instance = new();
}
