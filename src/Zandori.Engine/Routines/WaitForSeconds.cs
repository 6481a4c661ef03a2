namespace Zandori.Engine.Routines;

/// <summary>Yielded from a routine: resume once this many seconds of engine (scaled) time have passed.</summary>
public sealed class WaitForSeconds(double seconds)
{
    public double Seconds { get; } = seconds;
}
