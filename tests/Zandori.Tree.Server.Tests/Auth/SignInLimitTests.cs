/*
 * Pins down whom failed sign-ins lock out: the address that guessed, not the owner of the account.
 * Three limits are set low in turn: failures on one email from one address, failures on one
 * account from all addresses together, and failures from one address over many emails. Each test
 * spends a limit with wrong guesses, then tries the correct password, so a refusal can only come
 * from the limit. The host's own client plays the owner, and clients on other loopback addresses
 * play strangers.
 */
using Zandori.Tree.Server.Auth;
using Zandori.Tree.Server.Tests.Support;

namespace Zandori.Tree.Server.Tests.Auth;

public sealed class SignInLimitTests
{
    private const string OWNER_PASSWORD = "la-buena-1";

    [Fact]
    public async Task A_strangers_wrong_passwords_block_only_his_own_address()
    {
        await using var host = await ServicesHost.StartAsync(o => o.MaxFailedSignInsPerEmail = 3);
        await host.SignUpAsync("dora@example.com", OWNER_PASSWORD);
        using var stranger = host.ClientFrom("127.0.0.2");

        for (var i = 0; i < 3; i++)
        {
            var (_, wrong) = await ServicesHost.PostAsync(stranger, "/v1/auth/signin", new { email = "dora@example.com", password = "la-mala-" + i });
            Assert.Equal(AuthErrorCodes.INVALID_PASSWORD, wrong.ErrorCode());
        }

        // The password is right this time, yet the stranger's three failures already fill his
        // limit, so he gets 429 before it can help him.
        var (strangerStatus, strangerBody) = await ServicesHost.PostAsync(stranger, "/v1/auth/signin", new { email = "dora@example.com", password = OWNER_PASSWORD });
        // The same email and password from an address without failures must pass: the per-email
        // count is kept for each address apart.
        var (ownerStatus, owner) = await host.PostAsync("/v1/auth/signin", new { email = "dora@example.com", password = OWNER_PASSWORD });

        Assert.Equal(429, strangerStatus);
        Assert.Equal(AuthErrorCodes.TOO_MANY_ATTEMPTS, strangerBody.ErrorCode());
        Assert.Equal(200, ownerStatus);
        Assert.Null(owner.ErrorCode());
    }

    [Fact]
    public async Task Past_the_accounts_limit_only_addresses_that_failed_on_it_are_refused()
    {
        await using var host = await ServicesHost.StartAsync(o =>
        {
            o.MaxFailedSignInsPerEmail = 3;
            o.MaxFailedSignInsPerAccount = 4;
        });
        await host.SignUpAsync("ines@example.com", OWNER_PASSWORD);
        using var first = host.ClientFrom("127.0.0.2");
        using var second = host.ClientFrom("127.0.0.3");
        using var fresh = host.ClientFrom("127.0.0.4");
        // Two failures from each of two addresses: both stay below the 3 allowed per address, but
        // together they reach the account's 4.
        foreach (var client in new[] { first, first, second, second })
        {
            await ServicesHost.PostAsync(client, "/v1/auth/signin", new { email = "ines@example.com", password = "adivinanza" });
        }

        // This address has only 2 failures of its own, so its refusal comes from the account's
        // total.
        var (_, again) = await ServicesHost.PostAsync(first, "/v1/auth/signin", new { email = "ines@example.com", password = OWNER_PASSWORD });
        // An address with no failure on the account still gets its password checked, so it hears
        // INVALID_PASSWORD. That one failure puts it among the refused, and the next try fails
        // even with the right password.
        var (_, freshGuess) = await ServicesHost.PostAsync(fresh, "/v1/auth/signin", new { email = "ines@example.com", password = "otra-adivinanza" });
        var (_, freshAgain) = await ServicesHost.PostAsync(fresh, "/v1/auth/signin", new { email = "ines@example.com", password = OWNER_PASSWORD });
        // The owner's address never failed on this account, so he gets in although the total is
        // past its limit.
        var (_, owner) = await host.PostAsync("/v1/auth/signin", new { email = "ines@example.com", password = OWNER_PASSWORD });

        Assert.Equal(AuthErrorCodes.TOO_MANY_ATTEMPTS, again.ErrorCode());
        Assert.Equal(AuthErrorCodes.INVALID_PASSWORD, freshGuess.ErrorCode());
        Assert.Equal(AuthErrorCodes.TOO_MANY_ATTEMPTS, freshAgain.ErrorCode());
        Assert.Null(owner.ErrorCode());
    }

    [Fact]
    public async Task Parallel_guesses_from_one_address_get_no_more_tries_than_sequential_ones()
    {
        await using var host = await ServicesHost.StartAsync(o => o.MaxFailedSignInsPerEmail = 3);
        await host.SignUpAsync("luz@example.com", OWNER_PASSWORD);
        using var stranger = host.ClientFrom("127.0.0.2");

        // Twelve guesses run at once against a limit of 3. Exactly three may learn that the
        // password was wrong; if failures were counted only after checking, more could slip
        // through.
        var replies = await Task.WhenAll(Enumerable.Range(0, 12).Select(i =>
            ServicesHost.PostAsync(stranger, "/v1/auth/signin", new { email = "luz@example.com", password = "adivinanza-" + i })));

        Assert.Equal(3, replies.Count(r => r.Body.ErrorCode() == AuthErrorCodes.INVALID_PASSWORD));
        Assert.All(replies.Where(r => r.Body.ErrorCode() != AuthErrorCodes.INVALID_PASSWORD), r => Assert.Equal(429, r.Status));
    }

    [Fact]
    public async Task Failures_over_many_emails_block_the_client_address()
    {
        await using var host = await ServicesHost.StartAsync(o => o.MaxFailedSignInsPerAddress = 4);
        await host.SignUpAsync("eva@example.com", OWNER_PASSWORD);

        // Four different emails with one failure each, so no per-email count grows past one.
        // Emails without an account count as failures too.
        for (var i = 0; i < 4; i++)
        {
            var (_, body) = await host.PostAsync("/v1/auth/signin", new { email = $"nadie{i}@example.com", password = "adivinanza" });
            Assert.Equal(AuthErrorCodes.USER_NOT_FOUND, body.ErrorCode());
        }

        var (_, blocked) = await host.PostAsync("/v1/auth/signin", new { email = "eva@example.com", password = OWNER_PASSWORD });
        // The same account from another address shows that the block is on the address and not on
        // eva's email.
        using var elsewhere = host.ClientFrom("127.0.0.2");
        var (_, fromElsewhere) = await ServicesHost.PostAsync(elsewhere, "/v1/auth/signin", new { email = "eva@example.com", password = OWNER_PASSWORD });
        Assert.Equal(AuthErrorCodes.TOO_MANY_ATTEMPTS, blocked.ErrorCode());
        Assert.Null(fromElsewhere.ErrorCode());
    }
}
