using Microsoft.Extensions.Logging;

namespace Zandori.Backend.Hosting.Status;

/// <summary>
/// A logger provider that keeps the last warnings and errors the server logged, newest first, for the operator's status
/// page. Our log lines never carry secrets (see the services' docs), so what it keeps may be shown to the operator.
/// Thread-safe; holds at most <see cref="CAPACITY"/> entries.
/// </summary>
public sealed class RecentProblems : ILoggerProvider
{
    public const int CAPACITY = 20;
    private const int MAX_TEXT = 500;

    private readonly Lock gate = new();
    private readonly LinkedList<LoggedProblem> entries = new();
    private readonly TimeProvider clock;

    public RecentProblems(TimeProvider clock)
    {
        this.clock = clock;
    }

    /// <summary>The kept entries, newest first.</summary>
    public IReadOnlyList<LoggedProblem> Snapshot()
    {
        lock (gate)
        {
            return [.. entries];
        }
    }

    public ILogger CreateLogger(string categoryName) => new RecentProblemsLogger(this, categoryName);

    public void Dispose()
    {
        // Nothing to release.
    }

    internal void Keep(LogLevel level, string source, string text)
    {
        var entry = new LoggedProblem(clock.GetUtcNow().ToUnixTimeMilliseconds(), level >= LogLevel.Error ? "error" : "warning", source,
            text.Length > MAX_TEXT ? text[..MAX_TEXT] + "…" : text);
        lock (gate)
        {
            entries.AddFirst(entry);
            if (entries.Count > CAPACITY)
            {
                entries.RemoveLast();
            }
        }
    }
}
