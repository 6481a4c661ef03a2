/*
 * Writes an accounts file by hand into a new data directory, then starts three hosts on that
 * directory in turn. The first shows what the move kept and dropped, the second spends the
 * surviving refresh token, and the third shows that the spending outlived a restart. The hosts
 * must not overlap, and the directory is deleted after the last one is disposed.
 */
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using Zandori.Tree.Server.Auth;
using Zandori.Tree.Server.Tests.Support;

namespace Zandori.Tree.Server.Tests.Auth;

public sealed class AccountMigrationTests
{
    // An accounts file of the earlier version moves into the tree at the first start: passwords, Google links and live
    // sessions work as before, expired tokens are gone, and the file is left renamed and never read again.
    [Fact]
    public async Task An_accounts_file_moves_into_the_tree_once()
    {
        var data = ServicesHost.NewDataDirectory();
        try
        {
            var start = new DateTimeOffset(2026, 3, 1, 12, 0, 0, TimeSpan.Zero);
            // One expiry falls 30 days after the chosen instant and the other a day before it, in
            // Unix milliseconds as the file holds them.
            var live = start.AddDays(30).ToUnixTimeMilliseconds();
            var gone = start.AddDays(-1).ToUnixTimeMilliseconds();
            var file = Path.Combine(data, "auth", "accounts.json");
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            // The anonymous property names become the JSON names unchanged, so they are the file
            // format: renaming one changes the input. The users are object arrays because their
            // shapes differ, one with a password hash and the other with a Google subject.
            var document = new
            {
                version = 1,
                users = new object[]
                {
                    new { uid = "Uana0000000000000000000000000", email = "ana@example.com", passwordHash = new PasswordHasher(PasswordHasher.MIN_ITERATIONS).Hash("clave-de-ana"), createdAtMs = 1L },
                    new { uid = "Ugoo0000000000000000000000000", email = "gabi@example.com", googleSubject = "1234", displayName = "Gabi", createdAtMs = 2L },
                },
                refreshTokens = new object[]
                {
                    new { hash = AccountStore.HashToken("vivo"), uid = "Uana0000000000000000000000000", provider = "password", expiresAtMs = live },
                    new { hash = AccountStore.HashToken("viejo"), uid = "Uana0000000000000000000000000", provider = "password", expiresAtMs = gone },
                },
                resetTokens = Array.Empty<object>(),
            };
            await File.WriteAllTextAsync(file, JsonSerializer.Serialize(document));

            // The block disposes this host before the next one opens the same directory.
            await using (var first = await ServicesHost.StartAsync(dataDirectory: data))
            {
                Assert.False(File.Exists(file));
                Assert.True(File.Exists(file + AccountsFileMigration.MIGRATED_SUFFIX));
                // Signing in with the old password shows that the hash was carried over in a form
                // that still verifies, under the same uid.
                var (signIn, body) = await first.PostAsync("/v1/auth/signin", new { email = "ana@example.com", password = "clave-de-ana" });
                Assert.Equal(200, signIn);
                Assert.Equal("Uana0000000000000000000000000", body.Str("uid"));
                Assert.Equal(401, (await first.PostAsync("/v1/auth/refresh", new { refreshToken = "viejo" })).Status);
                // The Google account has no password, yet its e-mail must count as taken.
                Assert.Equal(AuthErrorCodes.EMAIL_EXISTS,
                    (await first.PostAsync("/v1/auth/signup", new { email = "gabi@example.com", password = "otra-clave-1" })).Body.ErrorCode());
                // Looks the account up by e-mail and then by subject, since a move that missed
                // either route would lock the user out of it.
                Assert.Equal("1234", first.Services.GetRequiredService<AccountStore>().FindByEmail("gabi@example.com")!.GoogleSubject);
                Assert.Equal("Ugoo0000000000000000000000000", first.Services.GetRequiredService<AccountStore>().FindByGoogleSubject("1234")!.Uid);
            }

            // Used once in the tree; the renamed file is not read back (the token would come to life again).
            await using (var second = await ServicesHost.StartAsync(dataDirectory: data))
            {
                Assert.Equal(200, (await second.PostAsync("/v1/auth/refresh", new { refreshToken = "vivo" })).Status);
                Assert.Equal(401, (await second.PostAsync("/v1/auth/refresh", new { refreshToken = "vivo" })).Status);
            }

            // Disposed at the end of the try block, hence before the finally deletes its
            // directory.
            await using var third = await ServicesHost.StartAsync(dataDirectory: data);
            Assert.Equal(401, (await third.PostAsync("/v1/auth/refresh", new { refreshToken = "vivo" })).Status);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }
}
