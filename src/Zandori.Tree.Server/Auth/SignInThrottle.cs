namespace Zandori.Tree.Server.Auth;

/// <summary>
/// Counts failed sign-ins per key (an e-mail, a client address) in a sliding window and refuses further attempts once
/// a key reaches its limit, until its oldest failure leaves the window. Time comes from the injected clock.
/// Thread-safe (one lock); memory stays bounded because keys with no failure left in the window are dropped.
/// </summary>
public sealed class SignInThrottle
{
    private const int SWEEP_EVERY = 256;

    private readonly object gate = new();
    private readonly TimeProvider clock;
    private readonly TimeSpan window;
    private readonly Dictionary<string, Queue<DateTimeOffset>> failures = new(StringComparer.Ordinal);
    private int changesSinceSweep;

    public SignInThrottle(TimeProvider clock, TimeSpan window)
    {
        this.clock = clock;
        this.window = window;
    }

    /// <summary>True when <paramref name="key"/> already has <paramref name="limit"/> failures in the window.</summary>
    public bool IsBlocked(string key, int limit)
    {
        lock (gate)
        {
            if (!failures.TryGetValue(key, out var times))
            {
                return false;
            }

            Trim(times, clock.GetUtcNow());
            return times.Count >= limit;
        }
    }

    public void RecordFailure(string key)
    {
        lock (gate)
        {
            var now = clock.GetUtcNow();
            if (!failures.TryGetValue(key, out var times))
            {
                times = new Queue<DateTimeOffset>();
                failures[key] = times;
            }

            Trim(times, now);
            times.Enqueue(now);
            if (++changesSinceSweep >= SWEEP_EVERY)
            {
                Sweep(now);
            }
        }
    }

    /// <summary>Forgets a key's failures (after a successful sign-in or a password reset).</summary>
    public void Reset(string key)
    {
        lock (gate)
        {
            failures.Remove(key);
        }
    }

    private void Trim(Queue<DateTimeOffset> times, DateTimeOffset now)
    {
        while (times.Count > 0 && now - times.Peek() >= window)
        {
            times.Dequeue();
        }
    }

    private void Sweep(DateTimeOffset now)
    {
        changesSinceSweep = 0;
        foreach (var (key, times) in failures.ToList())
        {
            Trim(times, now);
            if (times.Count == 0)
            {
                failures.Remove(key);
            }
        }
    }
}
