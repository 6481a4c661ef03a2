namespace Zandori.Engine.Raylib.Hosting;

/// <summary>
/// Spaces loop iterations <c>1 / rate</c> seconds apart by sleeping until each tick's time (no spinning, so an idle
/// loop costs next to nothing). Ticks are due at fixed steps, so small delays do not lower the rate; a tick later
/// than a whole step starts the schedule again from itself, never a burst to catch up. The clock and the sleep are
/// injected. Main thread only.
/// </summary>
public sealed class FramePacer(Func<double> now, Action<TimeSpan> sleep)
{
    private readonly Func<double> now = now ?? throw new ArgumentNullException(nameof(now));
    private readonly Action<TimeSpan> sleep = sleep ?? throw new ArgumentNullException(nameof(sleep));
    private double next = double.NaN;
    private int rate;

    /// <summary>Ticks per second at most; 0 lets ticks run back to back.</summary>
    public int Rate
    {
        get => rate;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            rate = value;
        }
    }

    /// <summary>Waits until the next tick is due and returns the time it starts (seconds on the injected clock).</summary>
    public double WaitForTick()
    {
        var t = now();
        if (rate == 0)
        {
            return t;
        }

        if (double.IsNaN(next))
        {
            next = t;
        }

        if (next > t)
        {
            sleep(TimeSpan.FromSeconds(next - t));
            t = Math.Max(now(), next);
        }

        // A tick late by less than a step keeps the schedule (the next wait is shorter); one later than that starts
        // the schedule again from itself.
        var step = 1.0 / rate;
        next = t - next < step ? next + step : t + step;
        return t;
    }
}
