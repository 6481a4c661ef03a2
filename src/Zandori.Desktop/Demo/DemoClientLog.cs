using Zandori.Engine.Logging;

namespace Zandori.Desktop.Demo;

/// <summary>
/// The demo clients' log: their warnings and errors (a refused write comes back as a "Faulted.." error) go to
/// <c>clients.log</c> in the demo's data folder and are counted; plain progress lines are dropped.
/// </summary>
internal sealed class DemoClientLog(string path) : ILogSink, IDisposable
{
    private readonly FileLogSink file = new(path, () => DateTimeOffset.UtcNow);
    private long errors;

    public string Path => file.Path;

    /// <summary>Errors logged so far (failed tree writes among them).</summary>
    public long Errors => Interlocked.Read(ref errors);

    public void Write(LogLevel level, string text)
    {
        if (level == LogLevel.Message)
        {
            return;
        }

        if (level == LogLevel.Error)
        {
            Interlocked.Increment(ref errors);
        }

        file.Write(level, text);
    }

    public void Dispose() => file.Dispose();
}
