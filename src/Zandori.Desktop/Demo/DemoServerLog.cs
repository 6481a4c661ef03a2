using Microsoft.Extensions.Logging;

namespace Zandori.Desktop.Demo;

/// <summary>
/// The demo server's log: every warning and error goes to <c>server.log</c> in the demo's data folder, and the
/// refusals (coin transactions, claims, rule denials) are also kept in memory so a failed coins check can show why the
/// server turned moves down. Thread-safe: the server logs from its own threads.
/// </summary>
internal sealed class DemoServerLog : ILoggerProvider
{
    private const int KEPT_REFUSALS = 200;

    private readonly Lock gate = new();
    private readonly StreamWriter file;
    private readonly Queue<string> refusals = new();
    private long refusalCount;
    private long denials;

    public DemoServerLog(string path)
    {
        Path = path;
        file = new StreamWriter(path, append: false) { AutoFlush = true };
    }

    /// <summary>The log file.</summary>
    public string Path { get; }

    /// <summary>How many refusals were logged in all.</summary>
    public long RefusalCount
    {
        get
        {
            lock (gate)
            {
                return refusalCount;
            }
        }
    }

    /// <summary>How many writes the rules denied (the players' own removals after the room closed among them).</summary>
    public long Denials
    {
        get
        {
            lock (gate)
            {
                return denials;
            }
        }
    }

    /// <summary>The last refusals logged, oldest first.</summary>
    public IReadOnlyList<string> Refusals
    {
        get
        {
            lock (gate)
            {
                return [.. refusals];
            }
        }
    }

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    public void Dispose()
    {
        lock (gate)
        {
            file.Dispose();
        }
    }

    private void Add(LogLevel level, string category, string message)
    {
        var line = $"{DateTime.UtcNow:HH:mm:ss.fff} {level} {category}: {message}";
        lock (gate)
        {
            file.WriteLine(line);
            if (message.Contains("denied", StringComparison.OrdinalIgnoreCase))
            {
                denials++;
            }
            else if (message.StartsWith("Refused", StringComparison.Ordinal))
            {
                refusalCount++;
                refusals.Enqueue(line);
                if (refusals.Count > KEPT_REFUSALS)
                {
                    refusals.Dequeue();
                }
            }
        }
    }

    private sealed class Logger(DemoServerLog owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state)
            where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Warning;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (IsEnabled(logLevel))
            {
                owner.Add(logLevel, category, formatter(state, exception) + (exception is null ? string.Empty : " " + exception.Message));
            }
        }
    }
}
