namespace Zandori.Tree.Server.Functions;

/// <summary>How the function host behaves when things go wrong, and where it logs.</summary>
public sealed record FunctionHostOptions
{
    /// <summary>Receives the host's log lines (and the functions' own); thread-safe. Default: discard.</summary>
    public Action<string> Log { get; init; } = _ => { };

    /// <summary>Runs of one trigger whose handler throws before it is given up (marked done with no writes, counted in <c>function_failures</c>).</summary>
    public int MaxHandlerAttempts { get; init; } = 3;

    /// <summary>How long one handler run may take before it is cancelled and counted as a failed attempt.</summary>
    public TimeSpan HandlerTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>Attempts at committing one result before the host stops (the trigger stays pending for the next start).</summary>
    public int MaxCommitAttempts { get; init; } = 5;

    /// <summary>Pause between attempts, doubled each time.</summary>
    public TimeSpan RetryDelay { get; init; } = TimeSpan.FromMilliseconds(100);
}
