/*
 * Exercises sign-up, sign-in and refresh over HTTP against a ServicesHost, comparing the status,
 * the error code and the uid in the reply. Tests that sign up many times raise SignUpsPerAddress,
 * because their requests share one address and the limit could otherwise answer in place of the
 * rule being tested. The restart test hands one data directory to two hosts in turn and reads the
 * stored files between them.
 */
using System.Text.Json;
using Zandori.Tree.Server.Auth;
using Zandori.Tree.Server.Tests.Support;
using Microsoft.Extensions.DependencyInjection;

namespace Zandori.Tree.Server.Tests.Auth;

public sealed class EmailAccountTests
{
    [Fact]
    public async Task Sign_up_and_sign_in_answer_each_case_with_its_code()
    {
        // Eight sign-ups follow from one address, counting the one below and the refused ones.
        await using var host = await ServicesHost.StartAsync(o => o.SignUpsPerAddress = 100);
        var created = await host.SignUpAsync("ana@example.com", "contraseña1");

        (string Path, string Email, string Password, string? Code)[] cases =
        [
            ("signup", "ANA@example.com ", "otra-clave-9", AuthErrorCodes.EMAIL_EXISTS),
            ("signin", "ana@example.com", "contraseña1", null),
            ("signin", " Ana@Example.COM", "contraseña1", null),
            ("signin", "ana@example.com", "contraseña2", AuthErrorCodes.INVALID_PASSWORD),
            ("signin", "ana@example.com", "", AuthErrorCodes.INVALID_PASSWORD),
            ("signin", "nadie@example.com", "contraseña1", AuthErrorCodes.USER_NOT_FOUND),
            ("signup", "no-es-un-correo", "contraseña1", AuthErrorCodes.INVALID_EMAIL),
            ("signup", "ana@example", "contraseña1", AuthErrorCodes.INVALID_EMAIL),
            ("signup", "a b@example.com", "contraseña1", AuthErrorCodes.INVALID_EMAIL),
            ("signup", "ana@@example.com", "contraseña1", AuthErrorCodes.INVALID_EMAIL),
            ("signin", "", "contraseña1", AuthErrorCodes.INVALID_EMAIL),
            ("signup", "corto@example.com", "1234567", AuthErrorCodes.WEAK_PASSWORD),
            ("signup", "justo@example.com", "12345678", null),
        ];
        foreach (var (path, email, password, code) in cases)
        {
            var (status, body) = await host.PostAsync("/v1/auth/" + path, new { email, password });
            // Assert.True is used for its message, which names the failing case and shows the
            // body.
            Assert.True(code == body.ErrorCode(), $"{path} {email}/{password}: expected {code ?? "success"}, got {body}");
            Assert.Equal(code is null, status == 200);
            if (code is null && email.Trim().Equals("ana@example.com", StringComparison.OrdinalIgnoreCase))
            {
                Assert.Equal(created.Str("uid"), body.Str("uid"));
            }
        }

        // The common prefix catches both contraseña1 and contraseña2, including the wrong password
        // of a refused sign-in.
        Assert.DoesNotContain(host.Log.Lines, l => l.Contains("contraseña", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_new_account_has_an_opaque_alphanumeric_id_and_a_verifiable_token()
    {
        await using var host = await ServicesHost.StartAsync();
        var session = await host.SignUpAsync("beto@example.com");

        var uid = session.Str("uid");
        Assert.True(uid.Length >= 20 && uid.All(char.IsAsciiLetterOrDigit), uid);
        Assert.Equal(3600, session.GetProperty("expiresIn").GetInt64());
        // Verified with the host's own verifier, so the token must carry the uid, e-mail and
        // provider that the server will later read from it.
        var identity = host.Services.GetRequiredService<IIdTokenVerifier>().Verify(session.Str("idToken"));
        Assert.Equal(new AuthIdentity(uid, "beto@example.com", AuthProviders.PASSWORD), identity);
    }

    [Fact]
    public async Task Concurrent_sign_ups_of_one_email_create_one_account()
    {
        await using var host = await ServicesHost.StartAsync(o => o.SignUpsPerAddress = 100);

        // The twelve requests start without waiting for one another, and their differing passwords
        // make them rival sign-ups rather than repeats.
        var replies = await Task.WhenAll(Enumerable.Range(0, 12).Select(i =>
            host.PostAsync("/v1/auth/signup", new { email = "rapida@example.com", password = "clave-numero-" + i })));

        Assert.Single(replies, r => r.Status == 200);
        // The losers must hear that the e-mail exists, not a storage or server error.
        Assert.All(replies.Where(r => r.Status != 200), r => Assert.Equal(AuthErrorCodes.EMAIL_EXISTS, r.Body.ErrorCode()));
    }

    [Fact]
    public async Task Accounts_survive_a_restart_and_no_password_or_token_is_stored_in_clear()
    {
        // The directory is made here, so that it outlives the first host and the finally can
        // delete it.
        var data = ServicesHost.NewDataDirectory();
        try
        {
            string uid, refreshToken;
            await using (var first = await ServicesHost.StartAsync(dataDirectory: data))
            {
                var session = await first.SignUpAsync("carla@example.com", "secreto-de-carla");
                uid = session.Str("uid");
                refreshToken = session.Str("refreshToken");
            }

            // Read after the first host is disposed. Joining the files lets one search cover log
            // and snapshot alike.
            var stored = string.Concat(Directory.GetFiles(Path.Combine(data, "tree")).Select(File.ReadAllText));
            if (!OperatingSystem.IsWindows())
            {
                // The tree holds the password hashes: its folder and its snapshots are the server user's alone.
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(Path.Combine(data, "tree")));
                // The text in stored was read before this, so the extra snapshot does not affect
                // the searches below.
                var snapshot = Zandori.Tree.Server.Storage.SnapshotFile.Write(data, Zandori.Tree.Data.TreeNode.Empty, 1);
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(snapshot));
            }

            Assert.DoesNotContain("secreto-de-carla", stored);
            Assert.DoesNotContain(refreshToken, stored);
            // Shows that the searched text does hold the account; without this, the two absences
            // above would also pass on files with no accounts in them.
            Assert.Contains("pbkdf2-sha256$", stored);

            await using var second = await ServicesHost.StartAsync(dataDirectory: data);
            var (status, body) = await second.PostAsync("/v1/auth/signin", new { email = "carla@example.com", password = "secreto-de-carla" });
            Assert.Equal(200, status);
            Assert.Equal(uid, body.Str("uid"));
            // The token issued before the restart must still work, although its clear text is not
            // in the files.
            var (refreshStatus, _) = await second.PostAsync("/v1/auth/refresh", new { refreshToken });
            Assert.Equal(200, refreshStatus);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>
    /// One body is not JSON at all; the other is valid JSON but an array where an object is
    /// expected.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    public async Task A_malformed_body_is_an_invalid_request(string text)
    {
        await using var host = await ServicesHost.StartAsync();
        // Sent through the raw HTTP client with the JSON media type, so the text goes out as
        // written and its content is what gets refused.
        using var content = new StringContent(text, System.Text.Encoding.UTF8, "application/json");
        using var response = await host.Http.PostAsync("/v1/auth/signin", content);

        Assert.Equal(400, (int)response.StatusCode);
        var body = JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement;
        Assert.Equal(AuthErrorCodes.INVALID_REQUEST, body.ErrorCode());
    }
}
