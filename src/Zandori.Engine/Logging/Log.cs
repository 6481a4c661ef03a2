namespace Zandori.Engine.Logging;

/// <summary>
/// The engine's log: plain messages, warnings and errors, to every installed sink (console, log file).
/// Thread-safe; sinks are called under a lock in the order the lines were logged.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static ILogSink[] sinks = [new ConsoleLogSink()];

    /// <summary>Replaces the sinks (a host adds the log file; tests capture lines).</summary>
    public static void SetSinks(params ILogSink[] newSinks)
    {
        lock (Gate)
        {
            sinks = newSinks;
        }
    }

    /// <summary>Logs a plain message (progress, "Completed! - " lines).</summary>
    public static void Message(string text) => Write(LogLevel.Message, text);

    /// <summary>Logs something unexpected that the caller recovered from.</summary>
    public static void Warning(string text) => Write(LogLevel.Warning, text);

    /// <summary>Logs a failure ("Faulted.." lines, exceptions caught at a boundary).</summary>
    public static void Error(string text) => Write(LogLevel.Error, text);

    private static void Write(LogLevel level, string text)
    {
        lock (Gate)
        {
            foreach (var sink in sinks)
            {
                try
                {
                    sink.Write(level, text);
                }
                catch (IOException)
                {
                    // A full disk or closed console must not take the game down with it.
                }
            }
        }
    }
}
