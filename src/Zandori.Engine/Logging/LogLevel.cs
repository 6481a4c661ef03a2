namespace Zandori.Engine.Logging;

/// <summary>The three kinds of log line.</summary>
public enum LogLevel
{
    /// <summary>Normal progress ("Completed! - ..." lines included).</summary>
    Message,

    /// <summary>Something unexpected the program recovered from.</summary>
    Warning,

    /// <summary>A failure: an operation did not do what was asked.</summary>
    Error,
}
