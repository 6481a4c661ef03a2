using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Zandori.Game.Platform;

/// <summary>
/// A one-shot HTTP listener on 127.0.0.1 (an OS-chosen port) that waits for the browser to come back to
/// <see cref="RedirectUri"/> and returns the query of that request. Other requests (a favicon) get 404 and are
/// skipped, at most <see cref="MAX_REQUESTS"/> of them. Owned by one sign-in; disposed with it.
/// </summary>
public sealed class LoopbackRedirectListener : IDisposable
{
    public const int MAX_REQUESTS = 16;
    private const int MAX_REQUEST_BYTES = 16 * 1024;
    private const string CALLBACK_PATH = "/callback";

    private readonly TcpListener listener = new(IPAddress.Loopback, 0);

    public LoopbackRedirectListener()
    {
        listener.Start();
        RedirectUri = new Uri($"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}{CALLBACK_PATH}");
    }

    public Uri RedirectUri { get; }

    /// <summary>
    /// The query parameters of the first request to the callback path, after answering it with the page
    /// <paramref name="answer"/> makes of them; null when the limit of requests passes first.
    /// </summary>
    public async Task<IReadOnlyDictionary<string, string>?> WaitAsync(
        Func<IReadOnlyDictionary<string, string>, string> answer, CancellationToken cancellationToken)
    {
        for (var i = 0; i < MAX_REQUESTS; i++)
        {
            using var client = await listener.AcceptTcpClientAsync(cancellationToken);
            await using var stream = client.GetStream();
            var target = await ReadRequestTargetAsync(stream, cancellationToken);
            if (target is null || !target.StartsWith(CALLBACK_PATH, StringComparison.Ordinal)
                || (target.Length > CALLBACK_PATH.Length && target[CALLBACK_PATH.Length] != '?'))
            {
                await RespondAsync(stream, "404 Not Found", "", cancellationToken);
                continue;
            }

            var query = ParseQuery(target.Length > CALLBACK_PATH.Length ? target[(CALLBACK_PATH.Length + 1)..] : "");
            await RespondAsync(stream, "200 OK", answer(query), cancellationToken);
            return query;
        }

        return null;
    }

    public void Dispose() => listener.Stop();

    public static Dictionary<string, string> ParseQuery(string query)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var pair in query.Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            var eq = pair.IndexOf('=');
            var key = Decode(eq < 0 ? pair : pair[..eq]);
            values.TryAdd(key, eq < 0 ? "" : Decode(pair[(eq + 1)..]));
        }

        return values;
    }

    private static string Decode(string text) => Uri.UnescapeDataString(text.Replace('+', ' '));

    // The target of "GET <target> HTTP/1.1", read up to the end of the headers; null when malformed.
    private static async Task<string?> ReadRequestTargetAsync(NetworkStream stream, CancellationToken cancellationToken)
    {
        var buffer = new byte[MAX_REQUEST_BYTES];
        var length = 0;
        while (length < buffer.Length)
        {
            var read = await stream.ReadAsync(buffer.AsMemory(length), cancellationToken);
            if (read == 0)
            {
                break;
            }

            length += read;
            if (buffer.AsSpan(0, length).IndexOf("\r\n\r\n"u8) >= 0)
            {
                break;
            }
        }

        var text = Encoding.ASCII.GetString(buffer, 0, length);
        var lineEnd = text.IndexOf("\r\n", StringComparison.Ordinal);
        var parts = (lineEnd < 0 ? text : text[..lineEnd]).Split(' ');
        return parts.Length == 3 && parts[0] == "GET" ? parts[1] : null;
    }

    private static async Task RespondAsync(NetworkStream stream, string status, string html, CancellationToken cancellationToken)
    {
        var body = Encoding.UTF8.GetBytes(html);
        var head = Encoding.ASCII.GetBytes(
            $"HTTP/1.1 {status}\r\nContent-Type: text/html; charset=utf-8\r\nContent-Length: {body.Length}\r\n"
            + "Cache-Control: no-store\r\nConnection: close\r\n\r\n");
        await stream.WriteAsync(head, cancellationToken);
        await stream.WriteAsync(body, cancellationToken);
    }
}
