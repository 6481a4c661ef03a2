namespace Zandori.Desktop.Demo;

/// <summary>Steps every demo client one frame per round, with a millisecond between rounds so the network keeps pace.</summary>
internal sealed class DemoLoop(IReadOnlyList<DemoPlayer> players)
{
    public bool RunUntil(Func<bool> condition, double realSeconds)
    {
        var deadline = Environment.TickCount64 + (long)(realSeconds * 1000);
        while (Environment.TickCount64 < deadline)
        {
            if (condition())
            {
                return true;
            }

            foreach (var p in players)
            {
                p.Play();
                p.Host?.Step();
            }

            Thread.Sleep(1);
        }

        return condition();
    }
}
