/*
 * Collects log entries in memory as plain text: each Logger made by CreateLogger formats its entry
 * and passes it to Add, so all categories share one list guarded by one lock.
 */
using Microsoft.Extensions.Logging;

namespace Zandori.Backend.Tests.Integration;

/// <summary>Keeps every log line the server writes, for tests that check what was logged. Thread-safe.</summary>
public sealed class CapturedLog : ILoggerProvider
{
    private readonly List<string> lines = [];

    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (lines)
            {
                // Returns a copy made under the lock, so a test can enumerate it while the server
                // goes on logging.
                return [.. lines];
            }
        }
    }

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    public void Dispose()
    {
    }

    private void Add(string line)
    {
        lock (lines)
        {
            lines.Add(line);
        }
    }

    private sealed class Logger(CapturedLog log, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state)
            where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Information;

        /// <summary>
        /// An exception adds only its message after the formatted text; its type and stack trace
        /// are not kept.
        /// </summary>
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            log.Add($"{logLevel} {category}: {formatter(state, exception)}{(exception is null ? string.Empty : " " + exception.Message)}");
    }
}
