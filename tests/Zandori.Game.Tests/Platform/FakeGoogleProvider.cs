/*
 * Hosts an in-process web server that plays the identity provider for the sign-in tests. Authorize
 * stores a grant under a random code, Exchange removes and checks it, and Mint signs the ID token
 * with the RSA key whose public half /jwks serves. The codes dictionary links the two requests and
 * is accessed under a lock because requests can run concurrently. Issuer is known only once the
 * server listens, so the handlers read it from the provider on each request.
 */
using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Zandori.Game.Tests.Platform;

/// <summary>
/// An OAuth authorization server and OpenID issuer on 127.0.0.1: <c>/authorize</c> redirects back with a code (or
/// with <see cref="DenyNext"/>, with access_denied), <c>/token</c> trades the code for an RS256 ID token only with
/// the PKCE verifier matching the challenge, and discovery and keys are served for the auth service to verify.
/// </summary>
public sealed class FakeGoogleProvider : IAsyncDisposable
{
    public const string CLIENT_ID = "zandori-desktop.apps.example";

    private readonly WebApplication app;
    /// <summary>
    /// Created per instance, so a token signed by one provider does not verify against the keys of
    /// another, although both use the key id k1.
    /// </summary>
    private readonly RSA key = RSA.Create(2048);
    /// <summary>
    /// Grants waiting to be exchanged, by code. An entry lives from Authorize until the first
    /// exchange that presents its code.
    /// </summary>
    private readonly Dictionary<string, (string Challenge, string RedirectUri, string Nonce)> codes = [];

    private FakeGoogleProvider(WebApplication app)
    {
        this.app = app;
    }

    /// <summary>
    /// Empty until StartAsync has read the bound address. It has no trailing slash, so that paths
    /// can be appended and the iss claim equals the issuer in the discovery document.
    /// </summary>
    public string Issuer { get; private set; } = "";

    /// <summary>Makes the next authorization come back as denied by the user.</summary>
    public bool DenyNext { get; set; }

    /// <summary>How many token exchanges were refused (wrong code, verifier or redirect).</summary>
    public int RefusedExchanges { get; private set; }

    public static async Task<FakeGoogleProvider> StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        // Port 0 lets the system pick a free port, so tests running in parallel do not collide.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.ClearProviders();
        var app = builder.Build();
        // The handlers below capture this instance, so it has to exist before they are mapped,
        // even though its Issuer is still empty.
        var provider = new FakeGoogleProvider(app);
        app.MapGet("/.well-known/openid-configuration", () => Results.Json(new Dictionary<string, string>
        {
            ["issuer"] = provider.Issuer,
            ["authorization_endpoint"] = provider.Issuer + "/authorize",
            ["token_endpoint"] = provider.Issuer + "/token",
            ["jwks_uri"] = provider.Issuer + "/jwks",
        }));
        app.MapGet("/jwks", () =>
        {
            // Passing false exports only the public modulus and exponent.
            var p = provider.key.ExportParameters(false);
            return Results.Json(new { keys = new[] { new { kty = "RSA", kid = "k1", n = Base64Url.EncodeToString(p.Modulus), e = Base64Url.EncodeToString(p.Exponent) } } });
        });
        app.MapGet("/authorize", (HttpRequest request) => provider.Authorize(request));
        app.MapPost("/token", async (HttpRequest request) => provider.Exchange(await request.ReadFormAsync()));
        await app.StartAsync();
        // The server features hold the chosen port only after StartAsync has bound it.
        provider.Issuer = app.Services.GetRequiredService<IServer>().Features.GetRequiredFeature<IServerAddressesFeature>()
            .Addresses.First().TrimEnd('/');
        return provider;
    }

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
        key.Dispose();
    }

    private IResult Authorize(HttpRequest request)
    {
        var q = request.Query;
        var redirect = q["redirect_uri"].ToString();
        // A request that fails here gets a plain 400 and no error redirect, so the client's
        // listener hears nothing. Only the start of the redirect address is compared, because the
        // loopback port is not known beforehand.
        if (q["client_id"] != CLIENT_ID || q["response_type"] != "code" || q["code_challenge_method"] != "S256"
            || !redirect.StartsWith("http://127.0.0.1:", StringComparison.Ordinal))
        {
            return Results.BadRequest();
        }

        var state = Uri.EscapeDataString(q["state"].ToString());
        // Checked after validation, so a malformed request does not use up the denial.
        if (DenyNext)
        {
            DenyNext = false;
            return Results.Redirect(redirect + "?error=access_denied&state=" + state);
        }

        var code = Convert.ToHexString(RandomNumberGenerator.GetBytes(8));
        lock (codes)
        {
            codes[code] = (q["code_challenge"].ToString(), redirect, q["nonce"].ToString());
        }

        return Results.Redirect(redirect + "?code=" + code + "&state=" + state);
    }

    private IResult Exchange(IFormCollection form)
    {
        (string Challenge, string RedirectUri, string Nonce) grant;
        lock (codes)
        {
            // Removing the code before the other checks makes it single-use: an exchange that then
            // fails on the verifier has still spent it, and a retry is refused as unknown.
            if (!codes.Remove(form["code"].ToString(), out grant))
            {
                RefusedExchanges++;
                return Results.BadRequest(new { error = "invalid_grant" });
            }
        }

        // The S256 rule of PKCE: the challenge is the unpadded base64url form of the verifier's
        // SHA-256 hash. The 32 hash bytes become 43 characters, compared with the challenge stored
        // by Authorize.
        var challenge = Base64Url.EncodeToString(SHA256.HashData(Encoding.ASCII.GetBytes(form["code_verifier"].ToString())));
        if (challenge != grant.Challenge || form["redirect_uri"] != grant.RedirectUri || form["client_id"] != CLIENT_ID
            || form["grant_type"] != "authorization_code")
        {
            RefusedExchanges++;
            return Results.BadRequest(new { error = "invalid_grant" });
        }

        return Results.Json(new { id_token = Mint(grant.Nonce), token_type = "Bearer", expires_in = 3600 });
    }

    private string Mint(string nonce)
    {
        var now = DateTimeOffset.UtcNow;
        var header = Base64Url.EncodeToString(JsonSerializer.SerializeToUtf8Bytes(new { alg = "RS256", kid = "k1", typ = "JWT" }));
        // The nonce goes back unchanged so that the client can tie the token to its own request.
        // Both times are Unix seconds one hour apart, in line with the expires_in of 3600 that
        // Exchange reports.
        var payload = Base64Url.EncodeToString(JsonSerializer.SerializeToUtf8Bytes(new Dictionary<string, object>
        {
            ["iss"] = Issuer,
            ["aud"] = CLIENT_ID,
            ["sub"] = "google-sub-42",
            ["email"] = "lupe@example.com",
            ["email_verified"] = true,
            ["name"] = "Lupe",
            ["nonce"] = nonce,
            ["iat"] = now.ToUnixTimeSeconds(),
            ["exp"] = now.AddHours(1).ToUnixTimeSeconds(),
        }));
        // RS256 means RSA with PKCS #1 v1.5 padding over SHA-256, and a JWT signature covers the
        // encoded header and payload joined by a dot.
        var signature = key.SignData(Encoding.ASCII.GetBytes(header + "." + payload), HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        return header + "." + payload + "." + Base64Url.EncodeToString(signature);
    }
}
