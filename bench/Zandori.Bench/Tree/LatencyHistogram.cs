using System.Diagnostics;

namespace Zandori.Bench.Tree;

/// <summary>
/// Write-to-event latencies in 10 µs buckets up to 5 s (later ones share the last bucket). Lock-free: any thread may
/// <see cref="Add"/>; read the percentiles once the writers are done.
/// </summary>
public sealed class LatencyHistogram
{
    private const double BUCKET_MS = 0.01;
    private const int BUCKETS = 500_000;

    private readonly long[] buckets = new long[BUCKETS + 1];
    private long count;

    /// <summary>The number of latencies recorded.</summary>
    public long Count => Interlocked.Read(ref count);

    /// <summary>Records the time from <paramref name="startTimestamp"/> (a <see cref="Stopwatch"/> timestamp) to now.</summary>
    public void Add(long startTimestamp)
    {
        var ms = Stopwatch.GetElapsedTime(startTimestamp).TotalMilliseconds;
        var bucket = (int)Math.Clamp(ms / BUCKET_MS, 0, BUCKETS);
        Interlocked.Increment(ref buckets[bucket]);
        Interlocked.Increment(ref count);
    }

    /// <summary>The latency in milliseconds below which <paramref name="fraction"/> of the recorded ones lie (0 when empty).</summary>
    public double Percentile(double fraction)
    {
        var total = Count;
        if (total == 0)
        {
            return 0;
        }

        var rank = (long)Math.Ceiling(fraction * total);
        long seen = 0;
        for (var i = 0; i <= BUCKETS; i++)
        {
            seen += Interlocked.Read(ref buckets[i]);
            if (seen >= rank)
            {
                return (i + 1) * BUCKET_MS;
            }
        }

        return BUCKETS * BUCKET_MS;
    }
}
