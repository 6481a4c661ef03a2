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

    public static void Message(string text) => Write(LogLevel.Message, text);

    public static void Warning(string text) => Write(LogLevel.Warning, text);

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
