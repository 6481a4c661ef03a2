namespace Zandori.Engine.Logging;

/// <summary>A destination for log lines. Called under the log's lock, so implementations need no locking of their own.</summary>
public interface ILogSink
{
    /// <summary>Writes one log line. May throw <see cref="IOException"/>, which the log swallows.</summary>
    void Write(LogLevel level, string text);
}
