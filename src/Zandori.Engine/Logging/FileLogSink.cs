using System.Globalization;
using System.Text;

namespace Zandori.Engine.Logging;

/// <summary>
/// Appends log lines to a file, one line per message: an ISO 8601 timestamp, the level and the text
/// (<c>2026-12-23T07:21:39.123+00:00 warning: text</c>). Line breaks inside a message are kept as indented
/// continuation lines so every record still starts with its timestamp.
/// The file is opened once, shared for reading, and flushed after every line so a crash loses nothing already logged.
/// <see cref="Log"/> calls sinks under its lock; this sink adds its own lock so it may also be written to directly.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly object gate = new();
    private readonly Func<DateTimeOffset> now;
    private StreamWriter? writer;

    /// <summary>Opens (or creates) <paramref name="path"/> for appending; its folder is created when missing.</summary>
    /// <param name="path">The log file.</param>
    /// <param name="now">The timestamp source of each line (the wall clock in a host, a fixed value in tests).</param>
    public FileLogSink(string path, Func<DateTimeOffset> now)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(now);
        this.now = now;
        Path = System.IO.Path.GetFullPath(path);
        var folder = System.IO.Path.GetDirectoryName(Path);
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        var stream = new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        writer = new StreamWriter(stream, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false)) { AutoFlush = true };
    }

    /// <summary>The full path of the log file.</summary>
    public string Path { get; }

    /// <inheritdoc />
    public void Write(LogLevel level, string text)
    {
        var stamp = now().ToString("yyyy-MM-dd'T'HH:mm:ss.fffzzz", CultureInfo.InvariantCulture);
        var line = new StringBuilder(stamp.Length + text.Length + 16)
            .Append(stamp)
            .Append(' ')
            .Append(LevelName(level))
            .Append(": ")
            .Append(text.ReplaceLineEndings("\n    "))
            .ToString();
        lock (gate)
        {
            // After Dispose the sink swallows lines: a late log call during shutdown must not throw.
            writer?.Write(line + "\n");
        }
    }

    /// <summary>Flushes and closes the file. Later writes are ignored.</summary>
    public void Dispose()
    {
        lock (gate)
        {
            writer?.Dispose();
            writer = null;
        }
    }

    private static string LevelName(LogLevel level) => level switch
    {
        LogLevel.Message => "message",
        LogLevel.Warning => "warning",
        _ => "error",
    };
}
