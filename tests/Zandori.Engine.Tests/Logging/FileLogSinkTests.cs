/*
 * Checks the lines FileLogSink writes to a real file in a temporary folder, which Dispose removes
 * after the test.
 */
using Zandori.Engine.Logging;

namespace Zandori.Engine.Tests.Logging;

public sealed class FileLogSinkTests : IDisposable
{
    /// <summary>
    /// Not created here: the sink has to make this folder and "logs" below it.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "zandori-log-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void Lines_are_timestamped_and_appended_across_reopenings()
    {
        var path = Path.Combine(folder, "logs", "zandori.log");
        var now = new DateTimeOffset(2026, 12, 23, 7, 21, 39, 123, TimeSpan.Zero);
        // The lambda reads the variable at each call, so changing now below moves the sink's
        // clock.
        using (var sink = new FileLogSink(path, () => now))
        {
            sink.Write(LogLevel.Message, "Completed! - Removed coin input");
            sink.Write(LogLevel.Error, "Faulted..\nsecond line");
        }

        now = now.AddSeconds(1);
        using (var sink = new FileLogSink(path, () => now))
        {
            sink.Write(LogLevel.Warning, "later");
            // The using block disposes the sink again, so a second Dispose must be harmless.
            sink.Dispose();
            sink.Write(LogLevel.Warning, "after dispose is ignored");
        }

        Assert.Equal(
            [
                "2026-12-23T07:21:39.123+00:00 message: Completed! - Removed coin input",
                "2026-12-23T07:21:39.123+00:00 error: Faulted..",
                "    second line",
                "2026-12-23T07:21:40.123+00:00 warning: later",
            ],
            File.ReadAllLines(path));
    }
}
