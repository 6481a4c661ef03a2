using Zandori.Engine.Logging;

namespace Zandori.Testing;

/// <summary>
/// Collects the log lines written by the current test (and the tasks it starts), so tests can run in parallel while
/// the engine's log stays one static sink list. Lines of code running outside any capture go nowhere.
/// </summary>
public sealed class LogCapture : IDisposable
{
    private static readonly AsyncLocal<LogCapture?> Current = new();
    private static readonly object InstallGate = new();
    private static bool installed;

    private readonly List<string> lines = [];
    private readonly LogCapture? previous;

    private LogCapture()
    {
        previous = Current.Value;
        Current.Value = this;
    }

    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (lines)
            {
                return [.. lines];
            }
        }
    }

    public static LogCapture Start()
    {
        lock (InstallGate)
        {
            if (!installed)
            {
                Log.SetSinks(new Sink());
                installed = true;
            }
        }

        return new LogCapture();
    }

    public bool Contains(LogLevel level, string fragment) =>
        Lines.Any(l => l.StartsWith(level + ":", StringComparison.Ordinal) && l.Contains(fragment, StringComparison.Ordinal));

    public void Dispose() => Current.Value = previous;

    private sealed class Sink : ILogSink
    {
        public void Write(LogLevel level, string text)
        {
            if (Current.Value is { } capture)
            {
                lock (capture.lines)
                {
                    capture.lines.Add(level + ": " + text);
                }
            }
        }
    }
}
