using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Unicode;
using Zandori.Engine.Logging;
using Zandori.Game.Platform;

namespace Zandori.Game.Shell;

/// <summary>
/// Crash reports on the client: each unhandled exception is written at once to its own file in the client's data
/// folder (<c>crashes/crash-*.json</c>: time, version, scene, the exception and the log's tail), so a crash that takes
/// the process down still leaves it; the next start sends the files to the server and deletes those it took. A report
/// stays under the server's size limit. Thread-safe (exceptions come from any thread).
/// </summary>
public sealed class CrashReporter(string folder, string version, Func<string>? logTail = null)
{
    /// <summary>The exception text kept in a report, in characters.</summary>
    public const int MAX_EXCEPTION_CHARS = 24 * 1024;

    /// <summary>The log tail kept in a report, in characters.</summary>
    public const int MAX_LOG_CHARS = 24 * 1024;

    /// <summary>Reports kept waiting at most; older ones go first.</summary>
    public const int MAX_PENDING = 20;

    // Spanish stays readable in the file (the operator reads these).
    private static readonly JsonSerializerOptions Readable = new() { Encoder = JavaScriptEncoder.Create(UnicodeRanges.All) };

    private readonly Lock gate = new();

    /// <summary>The folder of the waiting reports.</summary>
    public string Folder { get; } = folder;

    /// <summary>Writes a report of <paramref name="exception"/>, thrown in <paramref name="where"/> while the game showed <paramref name="scene"/>.</summary>
    public string? Write(Exception exception, string where, string scene)
    {
        ArgumentNullException.ThrowIfNull(exception);
        var now = DateTimeOffset.UtcNow;
        var report = new Dictionary<string, string>
        {
            ["time"] = now.ToString("O", CultureInfo.InvariantCulture),
            ["version"] = version,
            ["scene"] = scene,
            ["exception"] = Cut(where + ": " + exception, MAX_EXCEPTION_CHARS),
            ["log"] = Cut(logTail?.Invoke() ?? string.Empty, MAX_LOG_CHARS),
        };
        try
        {
            lock (gate)
            {
                Directory.CreateDirectory(Folder);
                var name = "crash-" + now.ToString("yyyyMMddHHmmssfff", CultureInfo.InvariantCulture) + "-" + Guid.NewGuid().ToString("N")[..8] + ".json";
                var path = Path.Combine(Folder, name);
                var temp = path + ".tmp";
                File.WriteAllText(temp, JsonSerializer.Serialize(report, Readable));
                File.Move(temp, path);
                foreach (var old in Pending().SkipLast(MAX_PENDING))
                {
                    File.Delete(old);
                }

                return path;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Nowhere to write it: the log line is all that is left.
            Log.Error("Crash report not written: " + e.Message);
            return null;
        }
    }

    /// <summary>The waiting report files, oldest first.</summary>
    public IReadOnlyList<string> Pending() =>
        Directory.Exists(Folder) ? [.. Directory.GetFiles(Folder, "crash-*.json").Order(StringComparer.Ordinal)] : [];

    /// <summary>Sends the waiting reports, oldest first; stops at the first the server cannot take now. Returns how many it took.</summary>
    public async Task<int> SendPendingAsync(ICrashReportClient client, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(client);
        var sent = 0;
        foreach (var path in Pending())
        {
            string json;
            try
            {
                json = await File.ReadAllTextAsync(path, cancellationToken).ConfigureAwait(false);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                continue;
            }

            var outcome = await client.SendAsync(json, cancellationToken).ConfigureAwait(false);
            if (outcome == CrashSendOutcome.Later)
            {
                break;
            }

            sent += outcome == CrashSendOutcome.Sent ? 1 : 0;
            try
            {
                File.Delete(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning("Crash report sent but not deleted: " + e.Message);
            }
        }

        return sent;
    }

    private static string Cut(string text, int max) => text.Length <= max ? text : text[..max] + "\n…";
}
