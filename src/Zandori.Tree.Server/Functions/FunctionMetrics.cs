using System.Collections.Concurrent;

namespace Zandori.Tree.Server.Functions;

/// <summary>Counters and gauges the functions report (refused transactions, failures, lag), kept for the life of the host. Thread-safe.</summary>
public sealed class FunctionMetrics
{
    private readonly ConcurrentDictionary<string, long> counters = new(StringComparer.Ordinal);

    /// <summary>The counter's value; 0 for one never counted.</summary>
    public long Get(string name) => counters.GetValueOrDefault(name);

    /// <summary>Adds <paramref name="delta"/> to a counter.</summary>
    public void Add(string name, long delta) => counters.AddOrUpdate(name, delta, (_, value) => value + delta);

    /// <summary>Sets a gauge (a value that goes up and down, such as a lag).</summary>
    public void Set(string name, long value) => counters[name] = value;

    /// <summary>A copy of every counter.</summary>
    public IReadOnlyDictionary<string, long> Snapshot() => new Dictionary<string, long>(counters, StringComparer.Ordinal);
}
