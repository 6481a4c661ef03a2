/*
 * Checks over HTTP that sign-ups, reset mails and uploads are cut off with 429 once a configured
 * count is used up. Each test starts its own host with small limits, spends them, then asks once
 * more than allowed. Different callers are played by clients bound to other loopback addresses, so
 * a per-address count can be told apart from a per-email one.
 */
using System.Net.Http.Headers;
using Zandori.Tree.Server.Auth;
using Zandori.Tree.Server.Files;
using Zandori.Tree.Server.Tests.Files;
using Zandori.Tree.Server.Tests.Support;

namespace Zandori.Tree.Server.Tests.Auth;

public sealed class RequestLimitTests
{
    [Fact]
    public async Task Sign_ups_are_limited_per_address_even_in_parallel()
    {
        await using var host = await ServicesHost.StartAsync(o => o.SignUpsPerAddress = 3);

        // WhenAll starts the ten requests before waiting on them, so the count must hold under
        // concurrency. The emails differ, so a duplicate account can't be what refuses the other
        // seven.
        var replies = await Task.WhenAll(Enumerable.Range(0, 10).Select(i =>
            host.PostAsync("/v1/auth/signup", new { email = $"desechable{i}@example.com", password = "contraseña1" })));
        // Asks after the first address has spent its three sign-ups, so a 200 here shows the count
        // isn't shared between addresses.
        using var neighbour = host.ClientFrom("127.0.0.2");
        var (otherStatus, _) = await ServicesHost.PostAsync(neighbour, "/v1/auth/signup", new { email = "vecina@example.com", password = "contraseña1" });

        Assert.Equal(3, replies.Count(r => r.Status == 200));
        Assert.All(replies.Where(r => r.Status != 200), r =>
        {
            Assert.Equal(429, r.Status);
            Assert.Equal(AuthErrorCodes.TOO_MANY_ATTEMPTS, r.Body.ErrorCode());
        });
        Assert.Equal(200, otherStatus);
    }

    [Fact]
    public async Task Reset_mails_are_limited_per_email_whoever_asks_and_per_address()
    {
        await using var host = await ServicesHost.StartAsync(o =>
        {
            o.ResetMailsPerEmail = 2;
            o.ResetMailsPerAddress = 4;
        });
        await host.SignUpAsync("victima@example.com");
        var clients = new[] { host.ClientFrom("127.0.0.2"), host.ClientFrom("127.0.0.3"), host.ClientFrom("127.0.0.4") };
        var forVictim = new List<int>();
        // One request per address keeps each address far below 4, so the third 429 can come from
        // the email's limit of 2 alone.
        foreach (var client in clients)
        {
            forVictim.Add((await ServicesHost.PostAsync(client, "/v1/auth/reset-email", new { email = "victima@example.com" })).Status);
        }

        var fromOneAddress = new List<int>();
        // This address already asked once for the victim, so three more reach its limit of 4 and
        // the fourth is refused, though each email is new.
        for (var i = 0; i < 4; i++)
        {
            fromOneAddress.Add((await ServicesHost.PostAsync(clients[0], "/v1/auth/reset-email", new { email = $"otra{i}@example.com" })).Status);
        }

        Assert.Equal([200, 200, 429], forVictim);
        Assert.Equal([200, 200, 200, 429], fromOneAddress);
        // The otra addresses have no account: they are answered 200 but leave no file, so the two
        // mails are the victim's.
        Assert.Equal(2, Directory.GetFiles(Path.Combine(host.DataDirectory, "outbox"), "*.eml").Length);
        foreach (var client in clients)
        {
            client.Dispose();
        }
    }

    [Fact]
    public async Task Uploads_are_limited_per_address()
    {
        // One player uploads again and again: his own once-a-day limit is off here (it has its own test).
        await using var host = await ServicesHost.StartAsync(files: o =>
        {
            o.UploadsPerAddress = 2;
            o.PhotoUploadInterval = TimeSpan.Zero;
        });
        var session = await host.SignUpAsync("foto@example.com");
        var path = $"ProfileImages/{session.Str("uid")}.jpg";

        var statuses = new List<int>();
        for (var i = 0; i < 3; i++)
        {
            statuses.Add((await FileStoreTests.UploadAsync(host, session.Str("idToken"), path, TestImages.Jpeg(40, 40))).Status);
        }

        // A fourth upload, built by hand because the check needs the Retry-After header as well as
        // the status and body.
        using var request = new HttpRequestMessage(HttpMethod.Put, new Uri(host.BaseAddress, "/v1/files/o/" + path))
        {
            Content = new ByteArrayContent(TestImages.Jpeg(40, 40)),
        };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", session.Str("idToken"));
        using var refused = await host.Http.SendAsync(request);
        var body = System.Text.Json.JsonDocument.Parse(await refused.Content.ReadAsStringAsync()).RootElement;

        Assert.Equal([200, 200, 429], statuses);
        Assert.Equal(FileErrorCodes.TOO_MANY_REQUESTS, body.ErrorCode());
        Assert.NotNull(refused.Headers.RetryAfter);
    }
}
