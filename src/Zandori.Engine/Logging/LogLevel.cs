namespace Zandori.Engine.Logging;

/// <summary>The three kinds of log line.</summary>
public enum LogLevel
{
    Message,
    Warning,
    Error,
}
