using System.Text;
using Zandori.Engine.Logging;

namespace Zandori.Game.Shell;

/// <summary>
/// The last lines of the log, kept in memory for crash reports. The desktop installs <see cref="Shared"/> beside its
/// other sinks; where it is not installed a report simply carries no log. Thread-safe.
/// </summary>
public sealed class LogTail(int lines = 200) : ILogSink
{
    private readonly Queue<string> kept = new();
    private readonly Lock gate = new();

    /// <summary>The process's tail.</summary>
    public static LogTail Shared { get; } = new();

    public void Write(LogLevel level, string text)
    {
        var line = (level == LogLevel.Message ? string.Empty : level.ToString().ToLowerInvariant() + ": ") + text;
        lock (gate)
        {
            kept.Enqueue(line);
            while (kept.Count > lines)
            {
                kept.Dequeue();
            }
        }
    }

    /// <summary>The kept lines, oldest first, at most <paramref name="maxChars"/> characters (the newest kept).</summary>
    public string Text(int maxChars)
    {
        lock (gate)
        {
            var text = new StringBuilder();
            foreach (var line in kept.Reverse())
            {
                if (text.Length + line.Length + 1 > maxChars)
                {
                    break;
                }

                text.Insert(0, line + "\n");
            }

            return text.ToString();
        }
    }
}
