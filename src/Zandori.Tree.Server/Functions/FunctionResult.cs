namespace Zandori.Tree.Server.Functions;

/// <summary>
/// What one run of a function produced: the writes the host commits together with "trigger done", and the log lines
/// and metric increments it reports once that commit has succeeded. Immutable.
/// </summary>
/// <param name="Writes">The writes, applied in order as one atomic commit.</param>
/// <param name="LogLines">Diagnostics such as "refused transaction …: reason".</param>
/// <param name="Metrics">Counters to add to, by name.</param>
public sealed record FunctionResult(
    IReadOnlyList<FunctionWrite> Writes,
    IReadOnlyList<string> LogLines,
    IReadOnlyDictionary<string, long> Metrics)
{
    /// <summary>A run that changes nothing and reports nothing.</summary>
    public static FunctionResult Empty { get; } = new([], [], new Dictionary<string, long>());

    /// <summary>True when the result writes nothing.</summary>
    public bool IsEmpty => Writes.Count == 0;
}
