using System.Collections.Concurrent;

namespace Zandori.Tree.Server.Crash;

/// <summary>Counts each account's reports in a sliding window. Thread-safe.</summary>
internal sealed class CrashReportLimiter(CrashReportOptions options, TimeProvider clock)
{
    private readonly ConcurrentDictionary<string, Queue<DateTimeOffset>> sent = new(StringComparer.Ordinal);

    /// <summary>True (and counted) when <paramref name="uid"/> may send one more report now.</summary>
    public bool TryTake(string uid)
    {
        var now = clock.GetUtcNow();
        var times = sent.GetOrAdd(uid, _ => new Queue<DateTimeOffset>());
        lock (times)
        {
            while (times.Count > 0 && now - times.Peek() >= options.Window)
            {
                times.Dequeue();
            }

            if (times.Count >= options.ReportsPerAccount)
            {
                return false;
            }

            times.Enqueue(now);
            return true;
        }
    }
}
