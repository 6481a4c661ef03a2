/*
 * Follows a password reset from the request to the next sign-in. Posting an e-mail address leaves
 * a message in the host's outbox folder; Link finds the address in it, and the part after the # is
 * the token. PostResetAsync submits the page's form with that token and returns the HTML, whose
 * Spanish wording the tests match. Changing those texts, the link's shape or the outbox folder
 * therefore means changing these tests.
 */
using System.Text.RegularExpressions;
using Zandori.Tree.Server.Auth;
using Zandori.Tree.Server.Tests.Support;

namespace Zandori.Tree.Server.Tests.Auth;

public sealed partial class PasswordResetTests
{
    [Fact]
    public async Task The_outbox_link_sets_a_new_password_once_and_ends_old_sessions()
    {
        await using var host = await ServicesHost.StartAsync();
        var session = await host.SignUpAsync("fer@example.com", "vieja-clave");

        var (status, _) = await host.PostAsync("/v1/auth/reset-email", new { email = "fer@example.com" });
        Assert.Equal(200, status);

        // Assert.Single both checks that one mail was written and returns its path.
        var mail = await File.ReadAllTextAsync(Assert.Single(Directory.GetFiles(Path.Combine(host.DataDirectory, "outbox"), "*.eml")));
        Assert.Contains("To: fer@example.com", mail);
        var link = new Uri(Link().Match(mail).Value);
        // Uri.Fragment includes the leading #, so a link ending in reset#abc gives abc.
        var token = link.Fragment.TrimStart('#');
        Assert.True(token.Length >= 40, mail);
        // The log may say where the mail lies but must not contain the token, since whoever holds
        // it can set the password.
        Assert.Contains(host.Log.Lines, l => l.Contains("outbox/", StringComparison.Ordinal));
        Assert.DoesNotContain(host.Log.Lines, l => l.Contains(token, StringComparison.Ordinal));

        // The page the link opens; the fragment never reaches the server.
        var page = await host.Http.GetStringAsync(link.PathAndQuery);
        Assert.Contains("<form method=\"post\"", page);

        // The order matters: a password that is too short must not spend the token, the next post
        // spends it, and the third finds it used.
        Assert.Contains("al menos 8", await PostResetAsync(host, token, "corta", 400));
        Assert.Contains("Tu contraseña se cambió", await PostResetAsync(host, token, "nueva-clave", 200));
        Assert.Contains("no es válido", await PostResetAsync(host, token, "otra-nueva", 400));

        var (_, withNew) = await host.PostAsync("/v1/auth/signin", new { email = "fer@example.com", password = "nueva-clave" });
        Assert.Null(withNew.ErrorCode());
        var (_, withOld) = await host.PostAsync("/v1/auth/signin", new { email = "fer@example.com", password = "vieja-clave" });
        Assert.Equal(AuthErrorCodes.INVALID_PASSWORD, withOld.ErrorCode());
        // This refresh token was issued at sign-up, before the reset, so it must have ended with
        // the old password.
        var (_, oldSession) = await host.PostAsync("/v1/auth/refresh", new { refreshToken = session.Str("refreshToken") });
        Assert.Equal(AuthErrorCodes.INVALID_REFRESH_TOKEN, oldSession.ErrorCode());
    }

    [Fact]
    public async Task An_unknown_email_gets_the_same_answer_and_no_mail()
    {
        await using var host = await ServicesHost.StartAsync();
        await host.SignUpAsync("gil@example.com");

        var known = await host.PostAsync("/v1/auth/reset-email", new { email = "gil@example.com" });
        var unknown = await host.PostAsync("/v1/auth/reset-email", new { email = "nadie@example.com" });
        var malformed = await host.PostAsync("/v1/auth/reset-email", new { email = "gil.example.com" });

        // Status and body must be identical, or the reply would tell a stranger which addresses
        // have accounts.
        Assert.Equal((known.Status, known.Body.ToString()), (unknown.Status, unknown.Body.ToString()));
        // Two well-formed requests, one mail: the known address got it. The malformed address may
        // be answered differently, as its error says nothing about accounts.
        Assert.Single(Directory.GetFiles(Path.Combine(host.DataDirectory, "outbox")));
        Assert.Equal(AuthErrorCodes.INVALID_EMAIL, malformed.Body.ErrorCode());
    }

    [Fact]
    public async Task A_reset_link_expires()
    {
        await using var host = await ServicesHost.StartAsync(o => o.ResetTokenLifetime = TimeSpan.FromMinutes(30));
        await host.SignUpAsync("hugo@example.com");
        await host.PostAsync("/v1/auth/reset-email", new { email = "hugo@example.com" });
        var mail = await File.ReadAllTextAsync(Directory.GetFiles(Path.Combine(host.DataDirectory, "outbox")).Single());
        var token = new Uri(Link().Match(mail).Value).Fragment.TrimStart('#');

        // Moves the host's clock one minute past the 30-minute lifetime, without waiting.
        host.Clock.Advance(TimeSpan.FromMinutes(31));

        // The password is long enough, so the 400 comes from the expired token, with the same text
        // as for a used one.
        Assert.Contains("no es válido", await PostResetAsync(host, token, "nueva-clave", 400));
    }

    [Fact]
    public async Task A_mismatch_keeps_the_link_usable_and_the_reset_forgets_the_failed_sign_ins()
    {
        // With a limit of two, the two wrong passwords below are enough to block the e-mail.
        await using var host = await ServicesHost.StartAsync(o => o.MaxFailedSignInsPerEmail = 2);
        await host.SignUpAsync("gil@example.com", "olvidada-1");
        for (var i = 0; i < 2; i++)
        {
            await host.PostAsync("/v1/auth/signin", new { email = "gil@example.com", password = "no-me-acuerdo" });
        }

        // The right password, refused because of the failures before it; the code is checked at
        // the end.
        var (_, blocked) = await host.PostAsync("/v1/auth/signin", new { email = "gil@example.com", password = "olvidada-1" });
        await host.PostAsync("/v1/auth/reset-email", new { email = "gil@example.com" });
        var mail = await File.ReadAllTextAsync(Directory.GetFiles(Path.Combine(host.DataDirectory, "outbox")).Single());
        var token = new Uri(Link().Match(mail).Value).Fragment.TrimStart('#');

        var mismatch = await PostResetAsync(host, token, "nueva-clave", 400, confirm: "nueva-clavo");
        Assert.Contains("no coinciden", mismatch);
        // The page must hand the token back in its form, so that the user can correct the typing
        // and submit again.
        Assert.Contains($"value=\"{token}\"", mismatch);
        Assert.Contains("Tu contraseña se cambió", await PostResetAsync(host, token, "nueva-clave", 200, confirm: "nueva-clave"));
        // No time has passed on the clock, so success here means that the reset cleared the
        // failures and not that the block ran out.
        var (_, after) = await host.PostAsync("/v1/auth/signin", new { email = "gil@example.com", password = "nueva-clave" });

        Assert.Equal(AuthErrorCodes.TOO_MANY_ATTEMPTS, blocked.ErrorCode());
        Assert.Null(after.ErrorCode());
    }

    /// <summary>
    /// Leaving confirm null omits the field altogether, which the server accepts; a mismatch is
    /// tested by passing a different value. The status is asserted here, so callers check just the
    /// text.
    /// </summary>
    private static async Task<string> PostResetAsync(ServicesHost host, string token, string password, int expectedStatus, string? confirm = null)
    {
        var fields = new Dictionary<string, string> { ["token"] = token, ["password"] = password };
        if (confirm is not null)
        {
            fields["confirm"] = confirm;
        }

        using var form = new FormUrlEncodedContent(fields);
        using var response = await host.Http.PostAsync(AuthEndpoints.RESET_PAGE_PATH, form);
        Assert.Equal(expectedStatus, (int)response.StatusCode);
        return await response.Content.ReadAsStringAsync();
    }

    /// <summary>
    /// Matches up to the next white space, so the link must stand unbroken in the mail for the
    /// whole token to be captured.
    /// </summary>
    [GeneratedRegex(@"http://\S+/v1/auth/reset#\S+")]
    private static partial Regex Link();
}
