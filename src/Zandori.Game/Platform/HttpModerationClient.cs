namespace Zandori.Game.Platform;

/// <summary>
/// <see cref="IModerationClient"/> as the real service is called: <c>GET &lt;host&gt;/1.0/check.json</c> with the
/// query keys models, api_user, api_secret and url, in that order. The request address holds the secret, so it is
/// never logged nor put in a result.
/// </summary>
public sealed class HttpModerationClient : IModerationClient
{
    public const string CHECK_PATH = "/1.0/check.json";

    private readonly HttpClient http;
    private readonly ModerationClientOptions options;

    public HttpModerationClient(HttpClient http, ModerationClientOptions options)
    {
        this.http = http;
        this.options = options;
    }

    /// <summary>The check address for a picture (holds the secret: do not log it).</summary>
    public Uri CheckUri(string formEncodedImageUrl) => new(options.Host!.TrimEnd('/') + CHECK_PATH
        + "?models=" + options.Models
        + "&api_user=" + Uri.EscapeDataString(options.ApiUser ?? "")
        + "&api_secret=" + Uri.EscapeDataString(options.ApiSecret ?? "")
        + "&url=" + formEncodedImageUrl);

    public async Task<ModerationResult> CheckImageAsync(string formEncodedImageUrl, CancellationToken cancellationToken = default)
    {
        if (string.IsNullOrWhiteSpace(options.Host))
        {
            return new ModerationResult(ServiceStatus.Faulted, 0, "", "No moderation host is configured.");
        }

        try
        {
            using var response = await http.GetAsync(CheckUri(formEncodedImageUrl), cancellationToken);
            var body = await response.Content.ReadAsStringAsync(cancellationToken);
            return response.IsSuccessStatusCode
                ? new ModerationResult(ServiceStatus.Succeeded, (int)response.StatusCode, body, null)
                : new ModerationResult(ServiceStatus.Faulted, (int)response.StatusCode, body, $"HTTP {(int)response.StatusCode}");
        }
        catch (OperationCanceledException) when (cancellationToken.IsCancellationRequested)
        {
            return new ModerationResult(ServiceStatus.Cancelled, 0, "", "cancelled");
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or UriFormatException)
        {
            // The exception's text names no address; the address is never added.
            return new ModerationResult(ServiceStatus.Faulted, 0, "", e.GetType().Name + ": " + e.Message);
        }
    }
}
