/*
 * Formats each warning or more severe log call into one line of text, with the exception's type
 * and message appended, and hands it to the owner's Keep, which stamps, trims and stores it.
 */
using Microsoft.Extensions.Logging;

namespace Zandori.Backend.Hosting.Status;

/// <summary>The logger <see cref="RecentProblems"/> hands out per category: passes warnings and errors to it.</summary>
internal sealed class RecentProblemsLogger(RecentProblems owner, string category) : ILogger
{
    public IDisposable? BeginScope<TState>(TState state)
        where TState : notnull => null;

    /// <summary>
    /// None needs its own exclusion because it ranks above Critical.
    /// </summary>
    public bool IsEnabled(LogLevel logLevel) => logLevel is >= LogLevel.Warning and not LogLevel.None;

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
    {
        if (IsEnabled(logLevel))
        {
            var text = formatter(state, exception);
            owner.Keep(logLevel, category, exception is null ? text : $"{text} ({exception.GetType().Name}: {exception.Message})");
        }
    }
}
