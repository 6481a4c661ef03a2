using System.Text.Json.Nodes;

namespace Zandori.Tree.Server.Functions;

/// <summary>Collects a function's writes, log lines and metrics; <see cref="Build"/> freezes them. Not thread-safe.</summary>
public sealed class FunctionResultBuilder
{
    private readonly List<FunctionWrite> writes = [];
    private readonly List<string> logLines = [];
    private readonly Dictionary<string, long> metrics = new(StringComparer.Ordinal);

    /// <summary>Number of writes so far.</summary>
    public int WriteCount => writes.Count;

    /// <summary>Adds a set (null removes).</summary>
    public FunctionResultBuilder Set(string path, JsonNode? value)
    {
        writes.Add(FunctionWrite.Set(path, value));
        return this;
    }

    /// <summary>Adds a multi-path update under <paramref name="path"/>.</summary>
    public FunctionResultBuilder Update(string path, IReadOnlyDictionary<string, JsonNode?> children)
    {
        writes.Add(FunctionWrite.Update(path, children));
        return this;
    }

    /// <summary>Adds a removal.</summary>
    public FunctionResultBuilder Remove(string path)
    {
        writes.Add(FunctionWrite.Remove(path));
        return this;
    }

    /// <summary>Adds a prepared write.</summary>
    public FunctionResultBuilder Add(FunctionWrite write)
    {
        writes.Add(write);
        return this;
    }

    /// <summary>Adds a log line, written by the host after the result is committed.</summary>
    public FunctionResultBuilder Log(string line)
    {
        logLines.Add(line);
        return this;
    }

    /// <summary>Adds <paramref name="delta"/> to the metric <paramref name="name"/>.</summary>
    public FunctionResultBuilder Count(string name, long delta = 1)
    {
        metrics[name] = metrics.GetValueOrDefault(name) + delta;
        return this;
    }

    /// <summary>The collected result.</summary>
    public FunctionResult Build() =>
        writes.Count == 0 && logLines.Count == 0 && metrics.Count == 0
            ? FunctionResult.Empty
            : new FunctionResult(writes.ToArray(), logLines.ToArray(), new Dictionary<string, long>(metrics, StringComparer.Ordinal));
}
