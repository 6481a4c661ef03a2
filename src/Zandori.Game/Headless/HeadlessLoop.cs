using System.Diagnostics;

namespace Zandori.Game.Headless;

/// <summary>
/// Steps every headless client one frame per round, with a millisecond between rounds so the network keeps pace. Frames
/// last each host's fixed step (game time runs as fast as the rounds do), or with <paramref name="realTime"/> the real
/// time since the last round, so the clients play at game speed however many they are. With
/// <paramref name="roundSeconds"/> a round also sleeps out the rest of that time (the demo runs about sixty rounds a
/// second, as a window would, instead of spinning).
/// </summary>
public sealed class HeadlessLoop(IReadOnlyList<HeadlessPlayer> players, bool realTime = false, double roundSeconds = 0)
{
    private long lastRound = Stopwatch.GetTimestamp();

    public bool RunUntil(Func<bool> condition, double realSeconds)
    {
        var deadline = Environment.TickCount64 + (long)(realSeconds * 1000);
        while (Environment.TickCount64 < deadline)
        {
            if (condition())
            {
                return true;
            }

            var now = Stopwatch.GetTimestamp();
            var elapsed = Math.Clamp(Stopwatch.GetElapsedTime(lastRound, now).TotalSeconds, 0.001, 0.25);
            lastRound = now;
            foreach (var p in players)
            {
                p.Play();
                if (p.Host is { } host)
                {
                    host.FrameSeconds = realTime ? elapsed : host.FrameSeconds;
                    host.Step();
                }
            }

            var spare = roundSeconds - Stopwatch.GetElapsedTime(now).TotalSeconds;
            Thread.Sleep(spare > 0.001 ? TimeSpan.FromSeconds(spare) : TimeSpan.FromMilliseconds(1));
        }

        return condition();
    }
}
