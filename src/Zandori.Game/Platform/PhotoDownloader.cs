using System.Net;
using Zandori.Engine.Logging;

namespace Zandori.Game.Platform;

/// <summary>
/// Downloads profile photos, whose addresses other players write: an address is followed only when it is a file
/// of the game's own file store (<c>/v1/files/o/…</c> on the server's own scheme, host and port), redirects are
/// never followed, a download stops past <see cref="MaxBytes"/> or <see cref="TimeLimit"/>, and the bytes must start
/// like a JPEG or PNG before anybody decodes them. Any failure gives null. Thread-safe.
/// </summary>
public sealed class PhotoDownloader : IDisposable
{
    /// <summary>The largest photo taken: the store re-encodes every upload as a JPEG of at most 1024 px, far smaller.</summary>
    public const int DefaultMaxBytes = 4 * 1024 * 1024;

    private static readonly byte[] Jpeg = [0xFF, 0xD8, 0xFF];
    private static readonly byte[] Png = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    private readonly HttpClient http;
    private readonly Uri store;

    /// <param name="serverAddress">The server's HTTP address; its file store is the only place photos come from.</param>
    /// <param name="handler">The HTTP handler (tests); a fresh one that follows no redirects when null.</param>
    public PhotoDownloader(Uri serverAddress, HttpMessageHandler? handler = null)
    {
        ArgumentNullException.ThrowIfNull(serverAddress);
        store = new Uri(serverAddress, "/v1/files/o/");
        http = new HttpClient(handler ?? new SocketsHttpHandler { AllowAutoRedirect = false, AutomaticDecompression = DecompressionMethods.None })
        {
            Timeout = Timeout.InfiniteTimeSpan,
        };
    }

    /// <summary>The most bytes one photo may have.</summary>
    public int MaxBytes { get; init; } = DefaultMaxBytes;

    /// <summary>The longest one download may take, from the request to the last byte.</summary>
    public TimeSpan TimeLimit { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>True when <paramref name="address"/> names a file of the game's own store.</summary>
    public bool IsStoreAddress(string? address) =>
        Uri.TryCreate(address, UriKind.Absolute, out var uri)
        && uri.Scheme == store.Scheme
        && string.Equals(uri.Authority, store.Authority, StringComparison.OrdinalIgnoreCase)
        && uri.AbsolutePath.StartsWith(store.AbsolutePath, StringComparison.Ordinal)
        && uri.AbsolutePath.Length > store.AbsolutePath.Length
        && string.IsNullOrEmpty(uri.UserInfo);

    /// <summary>The photo's bytes, or null (not the store, too large, too slow, not a picture, any error).</summary>
    public async Task<byte[]?> DownloadAsync(string address)
    {
        if (!IsStoreAddress(address))
        {
            Log.Warning("Photo address is not the game's file store; not followed");
            return null;
        }

        using var limit = new CancellationTokenSource(TimeLimit);
        try
        {
            using var reply = await http.GetAsync(new Uri(address), HttpCompletionOption.ResponseHeadersRead, limit.Token).ConfigureAwait(false);
            if (reply.StatusCode != HttpStatusCode.OK || reply.Content.Headers.ContentLength > MaxBytes)
            {
                return null;
            }

            await using var body = await reply.Content.ReadAsStreamAsync(limit.Token).ConfigureAwait(false);
            var bytes = await ReadCappedAsync(body, limit.Token).ConfigureAwait(false);
            return bytes is not null && LooksLikePicture(bytes) ? bytes : null;
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException or InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>True when <paramref name="bytes"/> start like a JPEG or a PNG.</summary>
    public static bool LooksLikePicture(ReadOnlySpan<byte> bytes) => bytes.StartsWith(Jpeg) || bytes.StartsWith(Png);

    /// <inheritdoc />
    public void Dispose() => http.Dispose();

    // The whole body, or null once it passes MaxBytes (nothing past the cap is kept).
    private async Task<byte[]?> ReadCappedAsync(Stream body, CancellationToken cancellation)
    {
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        while (true)
        {
            var read = await body.ReadAsync(chunk, cancellation).ConfigureAwait(false);
            if (read == 0)
            {
                return buffer.ToArray();
            }

            if (buffer.Length + read > MaxBytes)
            {
                return null;
            }

            buffer.Write(chunk, 0, read);
        }
    }
}
