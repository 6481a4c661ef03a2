using System.Buffers.Text;
using System.Net.Http.Json;
using System.Security.Cryptography;
using System.Text.Json;
using Microsoft.Extensions.Logging;

namespace Zandori.Tree.Server.Auth;

/// <summary>
/// Fetches an OpenID issuer's discovery document and its JWKS, and caches the RSA keys for a lifetime. A token naming an
/// unknown key id may force one early refetch, at most once a minute, so rotated keys are picked up without letting
/// forged key ids hammer the issuer. Thread-safe: one fetch at a time.
/// </summary>
public sealed class OpenIdKeyCache
{
    private static readonly TimeSpan MinRefetchInterval = TimeSpan.FromMinutes(1);

    private readonly HttpClient http;
    private readonly Uri issuer;
    private readonly TimeProvider clock;
    private readonly TimeSpan lifetime;
    private readonly ILogger logger;
    private readonly SemaphoreSlim fetchGate = new(1, 1);
    private volatile OpenIdKeySet? current;

    public OpenIdKeyCache(HttpClient http, string issuer, TimeProvider clock, TimeSpan lifetime, ILogger logger)
    {
        this.issuer = ParseIssuer(issuer);
        this.http = http;
        this.clock = clock;
        this.lifetime = lifetime;
        this.logger = logger;
    }

    /// <summary>
    /// The cached keys, fetched when missing or stale, or when <paramref name="wantedKeyId"/> is not among them.
    /// Null when the issuer cannot be reached and nothing is cached.
    /// </summary>
    public async Task<OpenIdKeySet?> GetAsync(string? wantedKeyId, CancellationToken cancellationToken)
    {
        var set = current;
        if (set is not null && IsFresh(set) && (wantedKeyId is null || set.Keys.ContainsKey(wantedKeyId)))
        {
            return set;
        }

        await fetchGate.WaitAsync(cancellationToken);
        try
        {
            set = current;
            var stale = set is null || !IsFresh(set);
            var missingKey = set is not null && wantedKeyId is not null && !set.Keys.ContainsKey(wantedKeyId)
                && clock.GetUtcNow() - set.FetchedAt >= MinRefetchInterval;
            if (stale || missingKey)
            {
                current = await FetchAsync(cancellationToken) ?? set;
            }

            return current;
        }
        finally
        {
            fetchGate.Release();
        }
    }

    private bool IsFresh(OpenIdKeySet set) => clock.GetUtcNow() - set.FetchedAt < lifetime;

    private async Task<OpenIdKeySet?> FetchAsync(CancellationToken cancellationToken)
    {
        try
        {
            var discoveryUri = new Uri(issuer.AbsoluteUri.TrimEnd('/') + "/.well-known/openid-configuration");
            using var discovery = await http.GetFromJsonAsync<JsonDocument>(discoveryUri, cancellationToken)
                ?? throw new JsonException("empty discovery document");
            var discoveredIssuer = discovery.RootElement.GetProperty("issuer").GetString() ?? "";
            var jwksUri = ParseIssuer(discovery.RootElement.GetProperty("jwks_uri").GetString() ?? "");
            using var jwks = await http.GetFromJsonAsync<JsonDocument>(jwksUri, cancellationToken)
                ?? throw new JsonException("empty key set");
            var keys = new Dictionary<string, RSAParameters>(StringComparer.Ordinal);
            foreach (var key in jwks.RootElement.GetProperty("keys").EnumerateArray())
            {
                if (Str(key, "kty") == "RSA" && Str(key, "kid") is { } kid && Str(key, "n") is { } n && Str(key, "e") is { } e
                    && (Str(key, "use") ?? "sig") == "sig")
                {
                    keys[kid] = new RSAParameters { Modulus = Base64Url.DecodeFromChars(n), Exponent = Base64Url.DecodeFromChars(e) };
                }
            }

            logger.LogInformation("Completed! - fetched {Count} signing keys of {Issuer}", keys.Count, issuer);
            return new OpenIdKeySet(discoveredIssuer, keys, clock.GetUtcNow());
        }
        catch (Exception e) when (e is HttpRequestException or JsonException or KeyNotFoundException or InvalidOperationException
            or FormatException or UriFormatException or TaskCanceledException)
        {
            logger.LogWarning("Faulted.. fetching the keys of {Issuer}: {Message}", issuer, e.Message);
            return null;
        }
    }

    private static string? Str(JsonElement element, string name) =>
        element.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;

    // Keys fetched in clear could be swapped in transit, so only loopback issuers (tests, local play) may use http.
    private static Uri ParseIssuer(string text)
    {
        var uri = new Uri(text, UriKind.Absolute);
        if (uri.Scheme != Uri.UriSchemeHttps && !(uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback))
        {
            throw new UriFormatException($"Issuer addresses must use https: {uri}");
        }

        return uri;
    }
}
