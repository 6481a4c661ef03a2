/*
 * Exercises the life of a session and its tokens: refresh, sign-out, expiry, verification of id
 * tokens, and the operator's key. Tests talk to a running host over HTTP and, where the token
 * itself matters, hand it to the host's own IIdTokenVerifier, which answers null for a refused
 * token. Time moves only through host.Clock, so expiry is tested without waiting. The last two
 * tests cover where the keys come from: files in the data folder, or settings that replace them.
 */
using Microsoft.Extensions.DependencyInjection;
using Zandori.Tree.Server.Auth;
using Zandori.Tree.Server.Tests.Support;

namespace Zandori.Tree.Server.Tests.Auth;

public sealed class SessionTests
{
    [Fact]
    public async Task A_refresh_token_works_once_and_sign_out_ends_the_session()
    {
        await using var host = await ServicesHost.StartAsync();
        var first = await host.SignUpAsync("iris@example.com");

        var (_, second) = await host.PostAsync("/v1/auth/refresh", new { refreshToken = first.Str("refreshToken") });
        // Sends the first token again after it was exchanged; the exchange must have used it up.
        var (_, reused) = await host.PostAsync("/v1/auth/refresh", new { refreshToken = first.Str("refreshToken") });
        Assert.Equal(first.Str("uid"), second.Str("uid"));
        Assert.NotEqual(first.Str("refreshToken"), second.Str("refreshToken"));
        Assert.Equal(AuthErrorCodes.INVALID_REFRESH_TOKEN, reused.ErrorCode());

        var (status, _) = await host.PostAsync("/v1/auth/signout", new { refreshToken = second.Str("refreshToken") });
        // The second token was never exchanged, so its refusal here comes from the sign-out.
        var (_, afterSignOut) = await host.PostAsync("/v1/auth/refresh", new { refreshToken = second.Str("refreshToken") });
        Assert.Equal(200, status);
        Assert.Equal(AuthErrorCodes.INVALID_REFRESH_TOKEN, afterSignOut.ErrorCode());
    }

    [Fact]
    public async Task A_refresh_token_expires()
    {
        await using var host = await ServicesHost.StartAsync(o => o.RefreshTokenLifetime = TimeSpan.FromDays(1));
        var session = await host.SignUpAsync("juan@example.com");

        // Moves the clock by exactly the lifetime: a token whose age equals one day already counts
        // as expired.
        host.Clock.Advance(TimeSpan.FromDays(1));

        var (_, body) = await host.PostAsync("/v1/auth/refresh", new { refreshToken = session.Str("refreshToken") });
        Assert.Equal(AuthErrorCodes.INVALID_REFRESH_TOKEN, body.ErrorCode());
    }

    [Fact]
    public async Task The_verifier_refuses_expired_forged_and_foreign_tokens()
    {
        await using var host = await ServicesHost.StartAsync();
        await using var other = await ServicesHost.StartAsync();
        var verifier = host.Services.GetRequiredService<IIdTokenVerifier>();
        var token = (await host.SignUpAsync("kiki@example.com")).Str("idToken");
        // The same email on a second host, so the tokens differ by the host that issued them and
        // not by the account asked for.
        var foreign = (await other.SignUpAsync("kiki@example.com")).Str("idToken");
        var parts = token.Split('.');

        Assert.NotNull(verifier.Verify(token));
        Assert.Null(verifier.Verify(foreign));
        // The header and payload stay intact while the last four characters of the signature
        // change, so the signature check has to refuse it.
        Assert.Null(verifier.Verify(parts[0] + "." + parts[1] + "." + parts[2][..^4] + "AAAA"));
        // A well-formed payload from the other host under this host's signature: the signature
        // must cover the payload.
        Assert.Null(verifier.Verify(parts[0] + "." + foreign.Split('.')[1] + "." + parts[2]));
        // A different header with an empty signature part must not pass as a token that needs no
        // signature.
        Assert.Null(verifier.Verify("eyJhbGciOiJub25lIn0." + parts[1] + "."));
        Assert.Null(verifier.Verify("garbage"));

        // The advances add up: at 59 minutes the token still verifies, at 60 it doesn't, which
        // pins the default lifetime at one hour with the end excluded.
        host.Clock.Advance(TimeSpan.FromMinutes(59));
        Assert.NotNull(verifier.Verify(token));
        host.Clock.Advance(TimeSpan.FromMinutes(1));
        Assert.Null(verifier.Verify(token));
    }

    [Fact]
    public async Task The_operator_key_from_the_data_folder_gives_an_operator_token()
    {
        await using var host = await ServicesHost.StartAsync();
        var keyFile = Path.Combine(host.DataDirectory, AuthKeys.OPERATOR_KEY_FILE);
        var verifier = host.Services.GetRequiredService<IIdTokenVerifier>();

        var (wrongStatus, wrong) = await host.PostAsync("/v1/auth/operator", new { operatorKey = "no-es-la-llave" });
        var (_, right) = await host.PostAsync("/v1/auth/operator", new { operatorKey = AuthKeys.ReadOperatorKey(host.DataDirectory) });
        // The same exchange through the client helper, which must also yield a token the verifier
        // marks as the operator's.
        var (viaClient, _) = await OperatorTokenClient.RequestAsync(host.Http, host.BaseAddress, AuthKeys.ReadOperatorKey(host.DataDirectory));
        Assert.True(verifier.Verify(viaClient!)?.IsOperator);

        Assert.Equal(401, wrongStatus);
        Assert.Equal(AuthErrorCodes.INVALID_OPERATOR_KEY, wrong.ErrorCode());
        var identity = verifier.Verify(right.Str("idToken"));
        Assert.NotNull(identity);
        Assert.True(identity.IsOperator);
        Assert.Equal(AuthProviders.OPERATOR, identity.Provider);
        // Both key files must be readable and writable by their owner alone. Windows has no Unix
        // file modes, so the check passes there without reading one.
        foreach (var file in new[] { keyFile, Path.Combine(host.DataDirectory, AuthKeys.SIGNING_KEY_FILE) })
        {
            Assert.True(OperatingSystem.IsWindows() || File.GetUnixFileMode(file) == (UnixFileMode.UserRead | UnixFileMode.UserWrite), file);
        }

        // Comes after the operator requests, so a key logged at start or while answering them
        // would be found.
        Assert.DoesNotContain(host.Log.Lines, l => l.Contains(AuthKeys.ReadOperatorKey(host.DataDirectory), StringComparison.Ordinal));
    }

    [Fact]
    public async Task Keys_given_as_settings_are_used_and_no_key_file_is_written()
    {
        var signingKey = Convert.ToBase64String(new byte[32]);
        await using var host = await ServicesHost.StartAsync(o =>
        {
            o.SigningKey = signingKey;
            o.OperatorKey = "llave-del-operador";
        });

        var (_, body) = await host.PostAsync("/v1/auth/operator", new { operatorKey = "llave-del-operador" });

        Assert.Null(body.ErrorCode());
        // Checked after a token was issued, so a file written at start or on first use of a key
        // would exist by now.
        Assert.False(File.Exists(Path.Combine(host.DataDirectory, AuthKeys.SIGNING_KEY_FILE)));
        Assert.False(File.Exists(Path.Combine(host.DataDirectory, AuthKeys.OPERATOR_KEY_FILE)));
    }
}
