namespace Zandori.Engine.Routines;

/// <summary>Yielded from a routine: resume once this many seconds of engine (scaled) time have passed.</summary>
public sealed class WaitForSeconds(double seconds)
{
    /// <summary>Engine seconds to wait, counted from the frame the routine yielded.</summary>
    public double Seconds { get; } = seconds;
}
