namespace Zandori.Engine.Routines;

/// <summary>Yielded from a routine: resume on the first frame the condition holds (checked once per frame).</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    /// <summary>Checked on the main thread: once when yielded, then once per tick until it holds.</summary>
    public Func<bool> Condition { get; } = condition ?? throw new ArgumentNullException(nameof(condition));
}
