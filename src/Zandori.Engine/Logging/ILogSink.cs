namespace Zandori.Engine.Logging;

/// <summary>A destination for log lines. Called under the log's lock, so implementations need no locking of their own.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string text);
}
