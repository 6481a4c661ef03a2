using System.Diagnostics;

namespace Zandori.Desktop.Demo;

/// <summary>
/// Steps every demo client one frame per round, about sixty rounds a second. Each frame lasts the real time since the
/// previous round, which the client's clock multiplies by its time scale, so <c>--time-scale 20</c> plays twenty
/// seconds of game in one real second however fast the machine is. A round that comes late (a loaded machine, a
/// collection) counts at most <see cref="MAX_FRAME_SECONDS"/> of real time, so the game slows down rather than
/// leaping over seconds that no client had a chance to react in; the demo reports the scale it really kept.
/// </summary>
internal sealed class DemoLoop(IReadOnlyList<DemoPlayer> players)
{
    /// <summary>Real seconds between rounds the loop aims at.</summary>
    public const double ROUND_SECONDS = 1.0 / 60;

    /// <summary>The most real time one frame counts.</summary>
    public const double MAX_FRAME_SECONDS = 0.1;

    private readonly Stopwatch clock = Stopwatch.StartNew();
    private double lastRound = double.NaN;

    public bool RunUntil(Func<bool> condition, double realSeconds)
    {
        var deadline = clock.Elapsed.TotalSeconds + realSeconds;
        while (clock.Elapsed.TotalSeconds < deadline)
        {
            if (condition())
            {
                return true;
            }

            Round();
        }

        return condition();
    }

    private void Round()
    {
        var now = clock.Elapsed.TotalSeconds;
        var frame = double.IsNaN(lastRound) ? ROUND_SECONDS : Math.Clamp(now - lastRound, 1e-4, MAX_FRAME_SECONDS);
        lastRound = now;
        foreach (var p in players)
        {
            p.Play();
            if (p.Host is { } host)
            {
                host.FrameSeconds = frame;
                host.Step();
            }
        }

        // Sleep out the rest of the round (at least a millisecond, so the network keeps pace).
        var spare = ROUND_SECONDS - (clock.Elapsed.TotalSeconds - now);
        Thread.Sleep(TimeSpan.FromSeconds(Math.Max(0.001, spare)));
    }
}
