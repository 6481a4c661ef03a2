/*
 * Tests Google sign-in against a local fake issuer that mints tokens, serves the signing keys and
 * counts how often they are fetched. xUnit creates a new instance of the class for each test, so
 * InitializeAsync gives every test its own issuer, host and fetch count. Tokens are minted at the
 * time of the host's clock and posted to the Google endpoint. Two tests start a second host with
 * other settings and still mint from the shared issuer field.
 */
using Zandori.Tree.Server.Auth;
using Zandori.Tree.Server.Tests.Support;

namespace Zandori.Tree.Server.Tests.Auth;

public sealed class GoogleSignInTests : IAsyncLifetime
{
    private const string CLIENT_ID = "zandori-web-client.apps.example";

    /// <summary>
    /// Both fields are set by InitializeAsync, which xUnit awaits before the test body.
    /// </summary>
    private FakeOpenIdIssuer issuer = null!;
    private ServicesHost host = null!;

    public async Task InitializeAsync()
    {
        // The issuer starts first because the host's options need its address; disposal goes in
        // reverse.
        issuer = await FakeOpenIdIssuer.StartAsync();
        host = await ServicesHost.StartAsync(o =>
        {
            o.GoogleClientId = CLIENT_ID;
            o.GoogleIssuer = issuer.Issuer;
        });
    }

    public async Task DisposeAsync()
    {
        await host.DisposeAsync();
        await issuer.DisposeAsync();
    }

    [Fact]
    public async Task Only_a_token_signed_by_the_issuer_for_our_client_and_unexpired_is_accepted()
    {
        // Expiry is judged by the host's clock, so the claims are built from it and not from the
        // system time.
        var now = host.Clock.GetUtcNow();
        (string Case, string Token, string? Code)[] cases =
        [
            ("valid", issuer.Mint(issuer.Claims(CLIENT_ID, now)), null),
            ("wrong audience", issuer.Mint(issuer.Claims("someone-else", now)), AuthErrorCodes.INVALID_ID_TOKEN),
            ("wrong issuer", issuer.Mint(With(issuer.Claims(CLIENT_ID, now), "iss", "https://issuer.invalid")), AuthErrorCodes.INVALID_ID_TOKEN),
            ("expired", issuer.Mint(With(issuer.Claims(CLIENT_ID, now), "exp", now.AddMinutes(-5).ToUnixTimeSeconds())), AuthErrorCodes.INVALID_ID_TOKEN),
            ("bad signature", issuer.Mint(issuer.Claims(CLIENT_ID, now), foreignKey: true), AuthErrorCodes.INVALID_ID_TOKEN),
            ("tampered payload", Tamper(issuer.Mint(issuer.Claims(CLIENT_ID, now))), AuthErrorCodes.INVALID_ID_TOKEN),
            ("not a token", "abc.def", AuthErrorCodes.INVALID_ID_TOKEN),
        ];
        foreach (var (name, token, code) in cases)
        {
            var (status, body) = await host.PostAsync("/v1/auth/google", new { idToken = token });
            // A null code stands for the one valid token; the name in the message tells which case
            // failed.
            Assert.True(code == body.ErrorCode(), $"{name}: expected {code ?? "success"}, got {body}");
            Assert.Equal(code is null ? 200 : 401, status);
        }

        // Seven tokens, one fetch: the keys are kept after the first, and none of the six bad
        // tokens may cause another.
        Assert.Equal(1, issuer.KeySetFetches);
    }

    [Fact]
    public async Task The_same_Google_account_keeps_its_id_and_takes_over_a_password_account_of_its_verified_email()
    {
        var passwordAccount = await host.SignUpAsync("ana@example.com", "puesta-por-otro");
        // The e-mail differs in case from the password account's, and must still lead to the same
        // account.
        var token = issuer.Mint(issuer.Claims(CLIENT_ID, host.Clock.GetUtcNow(), email: "Ana@Example.com"));

        var (_, first) = await host.PostAsync("/v1/auth/google", new { idToken = token });
        var (_, second) = await host.PostAsync("/v1/auth/google", new { idToken = token });
        // Has to come after the Google sign-ins: the takeover keeps the uid but ends the password
        // set earlier, so this must fail.
        var (_, byPassword) = await host.PostAsync("/v1/auth/signin", new { email = "ana@example.com", password = "puesta-por-otro" });

        Assert.Equal(passwordAccount.Str("uid"), first.Str("uid"));
        Assert.Equal(first.Str("uid"), second.Str("uid"));
        Assert.Equal("google", first.Str("provider"));
        Assert.Equal("Ana Pérez", first.Str("displayName"));
        Assert.Equal(AuthErrorCodes.INVALID_PASSWORD, byPassword.ErrorCode());
    }

    [Fact]
    public async Task A_rotated_key_is_fetched_at_once_but_forged_key_ids_fetch_no_more_within_the_minute()
    {
        // The first fetch happens here. The clock is not advanced in this test, so what follows
        // falls within the same minute.
        var (_, before) = await host.PostAsync("/v1/auth/google", new { idToken = issuer.Mint(issuer.Claims(CLIENT_ID, host.Clock.GetUtcNow())) });
        issuer.RotateKey();

        // Signed with a key that the host has not seen, which must cause the second fetch at once.
        var (_, rotated) = await host.PostAsync("/v1/auth/google", new { idToken = issuer.Mint(issuer.Claims(CLIENT_ID, host.Clock.GetUtcNow())) });
        issuer.RotateKey();
        // A genuine token, but its key is newer than the last fetch and a third is not yet
        // allowed, so it is refused like a forged one.
        var (_, tooSoon) = await host.PostAsync("/v1/auth/google", new { idToken = issuer.Mint(issuer.Claims(CLIENT_ID, host.Clock.GetUtcNow())) });
        for (var i = 0; i < 5; i++)
        {
            await host.PostAsync("/v1/auth/google", new { idToken = issuer.Mint(issuer.Claims(CLIENT_ID, host.Clock.GetUtcNow()), foreignKey: true) });
        }

        Assert.Null(before.ErrorCode());
        Assert.Null(rotated.ErrorCode());
        Assert.Equal(AuthErrorCodes.INVALID_ID_TOKEN, tooSoon.ErrorCode());
        // One fetch for the first token and one for the first rotation; the second rotation and
        // the five foreign keys add none.
        Assert.Equal(2, issuer.KeySetFetches);
    }

    [Fact]
    public async Task An_unreachable_issuer_is_told_apart_from_a_bad_token()
    {
        int deadPort;
        // Port 0 lets the system pick a free port. Once the listener is disposed nothing listens
        // there, so the host's connection fails.
        using (var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0))
        {
            listener.Start();
            deadPort = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        }

        await using var cut = await ServicesHost.StartAsync(o =>
        {
            o.GoogleClientId = CLIENT_ID;
            o.GoogleIssuer = $"http://127.0.0.1:{deadPort}";
        });
        // The token comes from the live issuer, so the unreachable key address is what must decide
        // the answer: 503, not the 401 of a bad token.
        var (status, body) = await cut.PostAsync("/v1/auth/google", new { idToken = issuer.Mint(issuer.Claims(CLIENT_ID, cut.Clock.GetUtcNow())) });

        Assert.Equal(503, status);
        Assert.Equal(AuthErrorCodes.ISSUER_UNAVAILABLE, body.ErrorCode());
    }

    [Fact]
    public async Task Without_a_client_id_Google_sign_in_is_refused()
    {
        await using var plain = await ServicesHost.StartAsync();
        var (_, body) = await plain.PostAsync("/v1/auth/google", new { idToken = issuer.Mint(issuer.Claims(CLIENT_ID, plain.Clock.GetUtcNow())) });

        Assert.Equal(AuthErrorCodes.GOOGLE_NOT_CONFIGURED, body.ErrorCode());
    }

    /// <summary>
    /// Changes the given dictionary and returns that same instance, so the call can be nested
    /// inside Mint.
    /// </summary>
    private static Dictionary<string, object> With(Dictionary<string, object> claims, string name, object value)
    {
        claims[name] = value;
        return claims;
    }

    // Swaps the payload for one naming another subject, keeping the original signature.
    private static string Tamper(string token)
    {
        var parts = token.Split('.');
        // The replaced digits must match the subject that the fake issuer puts in its claims. If
        // they did not, the payload would stay as it was and the token would still be valid.
        var payload = System.Text.Encoding.UTF8.GetString(System.Buffers.Text.Base64Url.DecodeFromChars(parts[1]))
            .Replace("1122334455", "9999999999", StringComparison.Ordinal);
        return parts[0] + "." + System.Buffers.Text.Base64Url.EncodeToString(System.Text.Encoding.UTF8.GetBytes(payload)) + "." + parts[2];
    }
}
