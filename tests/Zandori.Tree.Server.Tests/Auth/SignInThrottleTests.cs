/*
 * Covers how long a sign-in block lasts and what the per-address limit does when the per-email one
 * is out of the way. Both tests fail on purpose from the host's own client, then try a correct
 * password to see whether the block holds.
 */
using Zandori.Tree.Server.Auth;
using Zandori.Tree.Server.Tests.Support;

namespace Zandori.Tree.Server.Tests.Auth;

public sealed class SignInThrottleTests
{
    [Fact]
    public async Task Failed_sign_ins_block_the_email_until_the_window_passes()
    {
        await using var host = await ServicesHost.StartAsync(o =>
        {
            o.MaxFailedSignInsPerEmail = 3;
            o.SignInWindow = TimeSpan.FromMinutes(15);
        });
        await host.SignUpAsync("dora@example.com", "la-buena-1");

        for (var i = 0; i < 3; i++)
        {
            var (_, wrong) = await host.PostAsync("/v1/auth/signin", new { email = "dora@example.com", password = "la-mala-" + i });
            Assert.Equal(AuthErrorCodes.INVALID_PASSWORD, wrong.ErrorCode());
        }

        // The fourth try has the right password, so the 429 shows that the block is decided
        // without regard to it.
        var (status, blocked) = await host.PostAsync("/v1/auth/signin", new { email = "dora@example.com", password = "la-buena-1" });
        Assert.Equal(429, status);
        Assert.Equal(AuthErrorCodes.TOO_MANY_ATTEMPTS, blocked.ErrorCode());

        // Advancing by exactly the window is enough: failures 15 minutes old no longer count.
        host.Clock.Advance(TimeSpan.FromMinutes(15));
        var (_, allowed) = await host.PostAsync("/v1/auth/signin", new { email = "dora@example.com", password = "la-buena-1" });
        Assert.Null(allowed.ErrorCode());
    }

    [Fact]
    public async Task Failures_over_many_emails_block_the_client_address()
    {
        await using var host = await ServicesHost.StartAsync(o =>
        {
            // Set far above the four failures below, so the per-address limit alone can cause the
            // block.
            o.MaxFailedSignInsPerEmail = 100;
            o.MaxFailedSignInsPerAddress = 4;
        });
        await host.SignUpAsync("eva@example.com", "la-buena-1");

        for (var i = 0; i < 4; i++)
        {
            var (_, body) = await host.PostAsync("/v1/auth/signin", new { email = $"nadie{i}@example.com", password = "adivinanza" });
            Assert.Equal(AuthErrorCodes.USER_NOT_FOUND, body.ErrorCode());
        }

        var (_, blocked) = await host.PostAsync("/v1/auth/signin", new { email = "eva@example.com", password = "la-buena-1" });
        Assert.Equal(AuthErrorCodes.TOO_MANY_ATTEMPTS, blocked.ErrorCode());
    }
}
