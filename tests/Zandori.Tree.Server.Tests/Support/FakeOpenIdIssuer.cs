using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Zandori.Tree.Server.Tests.Support;

/// <summary>
/// An OpenID issuer on 127.0.0.1 with a generated RSA key: serves its discovery document and key set, and mints
/// RS256 ID tokens (or tokens signed by a key it does not publish).
/// </summary>
public sealed class FakeOpenIdIssuer : IAsyncDisposable
{
    private readonly WebApplication app;
    private RSA key = RSA.Create(2048);
    private int keyNumber = 1;
    private int keySetFetches;

    private FakeOpenIdIssuer(WebApplication app)
    {
        this.app = app;
    }

    public string Issuer { get; private set; } = "";

    public int KeySetFetches => keySetFetches;

    /// <summary>The id of the key now published and used by <see cref="Mint"/>.</summary>
    public string KeyId => "test-key-" + keyNumber;

    /// <summary>Publishes a new key in place of the old one, as issuers rotate theirs.</summary>
    public void RotateKey()
    {
        var old = key;
        key = RSA.Create(2048);
        keyNumber++;
        old.Dispose();
    }

    public static async Task<FakeOpenIdIssuer> StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.ClearProviders();
        var app = builder.Build();
        var issuer = new FakeOpenIdIssuer(app);
        app.MapGet("/.well-known/openid-configuration", () => Results.Json(new Dictionary<string, string>
        {
            ["issuer"] = issuer.Issuer,
            ["jwks_uri"] = issuer.Issuer + "/jwks",
        }));
        app.MapGet("/jwks", () =>
        {
            Interlocked.Increment(ref issuer.keySetFetches);
            var parameters = issuer.key.ExportParameters(false);
            return Results.Json(new
            {
                keys = new[]
                {
                    new { kty = "RSA", kid = issuer.KeyId, use = "sig", alg = "RS256", n = Base64Url.EncodeToString(parameters.Modulus), e = Base64Url.EncodeToString(parameters.Exponent) },
                },
            });
        });
        await app.StartAsync();
        issuer.Issuer = app.Services.GetRequiredService<IServer>().Features.GetRequiredFeature<IServerAddressesFeature>()
            .Addresses.First().TrimEnd('/');
        return issuer;
    }

    /// <summary>The usual claims of a Google ID token for our client, valid for an hour from <paramref name="now"/>.</summary>
    public Dictionary<string, object> Claims(string audience, DateTimeOffset now, string subject = "1122334455", string email = "ana@example.com") => new()
    {
        ["iss"] = Issuer,
        ["aud"] = audience,
        ["sub"] = subject,
        ["email"] = email,
        ["email_verified"] = true,
        ["name"] = "Ana Pérez",
        ["iat"] = now.ToUnixTimeSeconds(),
        ["exp"] = now.AddHours(1).ToUnixTimeSeconds(),
    };

    /// <summary>An RS256 token of the claims, signed by the published key or (<paramref name="foreignKey"/>) another one.</summary>
    public string Mint(Dictionary<string, object> claims, bool foreignKey = false)
    {
        var header = Base64Url.EncodeToString(JsonSerializer.SerializeToUtf8Bytes(new { alg = "RS256", kid = KeyId, typ = "JWT" }));
        var payload = Base64Url.EncodeToString(JsonSerializer.SerializeToUtf8Bytes(claims));
        var input = Encoding.ASCII.GetBytes(header + "." + payload);
        using var other = foreignKey ? RSA.Create(2048) : null;
        var signature = (other ?? key).SignData(input, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        return header + "." + payload + "." + Base64Url.EncodeToString(signature);
    }

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
        key.Dispose();
    }
}
