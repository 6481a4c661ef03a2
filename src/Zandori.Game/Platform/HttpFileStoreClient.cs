/*
 * Uploads, deletes and finds download addresses of stored objects, with one private method making
 * each HTTP call. A file upload first reads the whole file into memory and then goes the way of a
 * byte upload. The shared method builds the address, adds a bearer token where the caller asks for
 * one, and turns the reply or a network failure into a FileStoreResult.
 */
using System.Net.Http.Headers;
using System.Text.Json;

namespace Zandori.Game.Platform;

/// <summary><see cref="IFileStoreClient"/> over the store's HTTP API (<c>/v1/files</c>), signed in through an ID-token source.</summary>
public sealed class HttpFileStoreClient : IFileStoreClient
{
    private readonly HttpClient http;
    private readonly Uri filesBase;
    private readonly IIdTokenSource tokens;

    /// <param name="http">Shared client; its timeout bounds every call.</param>
    /// <param name="serverAddress">The server's HTTP address.</param>
    /// <param name="tokens">The signed-in user's ID tokens (the auth client).</param>
    public HttpFileStoreClient(HttpClient http, Uri serverAddress, IIdTokenSource tokens)
    {
        this.http = http;
        // The closing slash matters: "o/a.jpg" resolves to /v1/files/o/a.jpg, whereas without it
        // "files" would be replaced, giving /v1/o/a.jpg.
        filesBase = new Uri(serverAddress, "/v1/files/");
        this.tokens = tokens;
    }

    public async Task<FileStoreResult> UploadFileAsync(string objectPath, string localFile, CancellationToken cancellationToken = default)
    {
        var path = localFile.StartsWith("file://", StringComparison.Ordinal) ? new Uri(localFile).LocalPath : localFile;
        byte[] content;
        try
        {
            content = await File.ReadAllBytesAsync(path, cancellationToken);
        }
        catch (OperationCanceledException)
        {
            return FileStoreResult.Cancelled;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return FileStoreResult.Fault("FILE_UNREADABLE", e.Message);
        }

        return await UploadAsync(objectPath, content, cancellationToken);
    }

    public Task<FileStoreResult> UploadAsync(string objectPath, byte[] content, CancellationToken cancellationToken = default)
    {
        var body = new ByteArrayContent(content);
        body.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
        return SendAsync(HttpMethod.Put, "o/", objectPath, body, authenticated: true, cancellationToken);
    }

    /// <summary>
    /// No token is requested here, so this works with nobody signed in.
    /// </summary>
    public Task<FileStoreResult> GetDownloadUrlAsync(string objectPath, CancellationToken cancellationToken = default) =>
        SendAsync(HttpMethod.Get, "url/", objectPath, null, authenticated: false, cancellationToken);

    public Task<FileStoreResult> DeleteAsync(string objectPath, CancellationToken cancellationToken = default) =>
        SendAsync(HttpMethod.Delete, "o/", objectPath, null, authenticated: true, cancellationToken);

    private async Task<FileStoreResult> SendAsync(HttpMethod method, string route, string objectPath, HttpContent? body,
        bool authenticated, CancellationToken cancellationToken)
    {
        // Disposes the body even if building the address throws before the request has taken it
        // over; the second disposal through the request does nothing.
        using var ownedBody = body;
        try
        {
            // Escapes each segment separately so the slashes stay separators: "ProfileImages/a
            // b.jpg" becomes "ProfileImages/a%20b.jpg".
            var escaped = string.Join('/', objectPath.Split('/').Select(Uri.EscapeDataString));
            using var request = new HttpRequestMessage(method, new Uri(filesBase, route + escaped)) { Content = body };
            if (authenticated)
            {
                var token = await tokens.GetIdTokenAsync(cancellationToken);
                if (token is null)
                {
                    return FileStoreResult.Fault("UNAUTHENTICATED", "Nobody is signed in.");
                }

                request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            }

            using var response = await http.SendAsync(request, cancellationToken);
            var text = await response.Content.ReadAsStringAsync(cancellationToken);
            // An empty or non-JSON reply, such as a proxy's HTML page, is left unparsed, so the
            // status code still decides the result.
            using var reply = text.StartsWith('{') ? JsonDocument.Parse(text) : null;
            var root = reply?.RootElement;
            if (response.IsSuccessStatusCode)
            {
                // A success reply without a downloadUrl is still Ok, with null as its value.
                return FileStoreResult.Ok(root is { } r && r.TryGetProperty("downloadUrl", out var url) ? url.GetString() : null);
            }

            // The server's own code is passed on: {"error":{"code":"OBJECT_NOT_FOUND"}} faults
            // with OBJECT_NOT_FOUND and an empty message.
            if (root is { } e && e.TryGetProperty("error", out var error) && error.TryGetProperty("code", out var code))
            {
                return FileStoreResult.Fault(code.GetString() ?? "SERVER_ERROR",
                    error.TryGetProperty("message", out var m) ? m.GetString() ?? "" : "");
            }

            return FileStoreResult.Fault(AuthErrorCodes.SERVER_ERROR, $"HTTP {(int)response.StatusCode}.");
        }
        catch (OperationCanceledException) when (cancellationToken.IsCancellationRequested)
        {
            return FileStoreResult.Cancelled;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException)
        {
            // The catch above takes the caller's cancellation first, so a TaskCanceledException
            // here is typically the client's timeout and counts as a network error.
            return FileStoreResult.Fault(AuthErrorCodes.NETWORK_ERROR, e.Message);
        }
    }
}
