using System.Threading.RateLimiting;

namespace Zandori.Tree.Server.Limits;

/// <summary>
/// The shapes of limiter the services use, keyed by a string (an address, an e-mail, both). Every one refuses at once
/// rather than queueing. Their windows run on the rate-limiting library's own monotonic clock, not the injected one.
/// </summary>
public static class Limiters
{
    /// <summary>At most <paramref name="permits"/> in any <paramref name="window"/> (sliding, in 15 segments).</summary>
    public static PartitionedRateLimiter<string> SlidingWindow(int permits, TimeSpan window) =>
        PartitionedRateLimiter.Create<string, string>(key => RateLimitPartition.GetSlidingWindowLimiter(key, _ => SlidingOptions(permits, window)));

    /// <summary>At most <paramref name="permits"/> in each fixed <paramref name="window"/>.</summary>
    public static PartitionedRateLimiter<string> FixedWindow(int permits, TimeSpan window) =>
        PartitionedRateLimiter.Create<string, string>(key => RateLimitPartition.GetFixedWindowLimiter(key, _ => FixedOptions(permits, window)));

    /// <summary>One at a time per key, with a few waiting their turn.</summary>
    public static PartitionedRateLimiter<string> OneAtATime(int waiting) =>
        PartitionedRateLimiter.Create<string, string>(key => RateLimitPartition.GetConcurrencyLimiter(key, _ => new ConcurrencyLimiterOptions
        {
            PermitLimit = 1,
            QueueLimit = waiting,
            QueueProcessingOrder = QueueProcessingOrder.OldestFirst,
        }));

    public static SlidingWindowRateLimiterOptions SlidingOptions(int permits, TimeSpan window) => new()
    {
        PermitLimit = Math.Max(1, permits),
        Window = window > TimeSpan.Zero ? window : TimeSpan.FromSeconds(1),
        SegmentsPerWindow = 15,
        QueueLimit = 0,
    };

    public static FixedWindowRateLimiterOptions FixedOptions(int permits, TimeSpan window) => new()
    {
        PermitLimit = Math.Max(1, permits),
        Window = window > TimeSpan.Zero ? window : TimeSpan.FromSeconds(1),
        QueueLimit = 0,
    };
}
