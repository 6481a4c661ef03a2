/*
 * Follows crash reports from the HTTP endpoint into the tree and out again through the operator
 * commands. SendAsync posts a body as a given user, or as nobody, and returns just the status;
 * Report builds a valid body around a message. The single test is one long sequence whose order
 * matters: refused sends come first, then the account's limit is used up, then the clock moves an
 * hour, and the final counts depend on all of it.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Zandori.Server.Admin;
using static Zandori.Backend.Tests.Integration.ZandoriServerFixture;

namespace Zandori.Backend.Tests.Integration;

/// <summary>The crash endpoint: signed-in senders only, bounded in size and in reports per account, read by operators.</summary>
public sealed class CrashReportEndpointTests
{
    /// <summary>
    /// A null uid sends no Authorization header at all; otherwise the bearer token is "test:"
    /// followed by the uid.
    /// </summary>
    private static async Task<HttpStatusCode> SendAsync(ZandoriServerFixture f, string? uid, string body)
    {
        using var http = new HttpClient { BaseAddress = f.Server.BaseAddress, Timeout = WAIT };
        using var request = new HttpRequestMessage(HttpMethod.Post, "/v1/crash") { Content = new StringContent(body, Encoding.UTF8, "application/json") };
        if (uid is not null)
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", "test:" + uid);
        }

        using var response = await http.SendAsync(request);
        return response.StatusCode;
    }

    /// <summary>
    /// The message goes into the JSON unescaped, so it must not contain quotes or backslashes. The
    /// "extra" field is there to show that unknown fields are not stored.
    /// </summary>
    private static string Report(string message) =>
        $$"""{"time":"2026-12-25T12:00:00Z","version":"b2.2","scene":"Playing (GameWindow)","exception":"{{message}}","log":"Completed! - Card called","extra":"dropped"}""";

    [Fact]
    public async Task Reports_are_kept_for_signed_in_senders_within_size_and_rate_and_operators_list_and_print_them()
    {
        // The limit is lowered to two reports per account so that a third send reaches it.
        await using var f = await StartAsync(settings: new Dictionary<string, string?> { ["Crash:ReportsPerAccount"] = "2" });

        Assert.Equal(HttpStatusCode.Unauthorized, await SendAsync(f, null, Report("sin sesión")));
        // The message alone is 70 KiB, which is over the size limit. This send and the malformed
        // one precede ana's accepted reports, so her two successes also show that refused bodies
        // do not use up her allowance.
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, await SendAsync(f, "ana", Report(new string('x', 70 * 1024))));
        Assert.Equal(HttpStatusCode.BadRequest, await SendAsync(f, "ana", "not json"));
        Assert.Equal(HttpStatusCode.Created, await SendAsync(f, "ana", Report("System.InvalidOperationException: la carta se perdió")));
        Assert.Equal(HttpStatusCode.Created, await SendAsync(f, "ana", Report("second")));
        Assert.Equal(HttpStatusCode.TooManyRequests, await SendAsync(f, "ana", Report("third")));
        // The limit is counted per account: beto can still send while ana is refused.
        Assert.Equal(HttpStatusCode.Created, await SendAsync(f, "beto", Report("another account")));
        f.Advance(TimeSpan.FromHours(1));
        Assert.Equal(HttpStatusCode.Created, await SendAsync(f, "ana", Report("an hour later")));

        var reports = f.Read("CrashReports").Children;
        // The four are two from ana, one from beto and one from ana after the hour; none of the
        // refused sends left a node.
        Assert.Equal(4, reports.Count);
        Assert.DoesNotContain("dropped", f.Json("CrashReports"), StringComparison.Ordinal);

        // Players cannot read them; the operator lists them and prints one.
        var player = await f.ConnectAsync("ana");
        // The player is ana, who sent most of these reports, and even she may not read them.
        await Assert.ThrowsAnyAsync<Zandori.Tree.Client.TreeException>(() => player.Reference("CrashReports").GetAsync());
        var output = new StringWriter();
        Assert.Equal(0, await AdminCommand.RunAsync(["crash-reports", "--server", f.Server.BaseAddress.ToString(), "--data", f.DataDirectory], output, new StringWriter()));
        var lines = output.ToString().Trim().Split('\n');
        Assert.Equal(4, lines.Length);
        // The accented text must come through storage and console output unchanged, and exactly
        // one line may carry it.
        var line = Assert.Single(lines, l => l.Contains("la carta se perdió", StringComparison.Ordinal));
        Assert.Contains("  ana  b2.2  Playing (GameWindow)  System.InvalidOperationException", line, StringComparison.Ordinal);
        // Columns are separated by two spaces, and the first one is the id that crash-report
        // expects.
        var first = line.Split("  ")[0];
        output = new StringWriter();
        Assert.Equal(0, await AdminCommand.RunAsync(["crash-report", first, "--server", f.Server.BaseAddress.ToString(), "--data", f.DataDirectory], output, new StringWriter()));
        Assert.Contains("Completed! - Card called", output.ToString(), StringComparison.Ordinal);
        Assert.Contains("Playing (GameWindow)", output.ToString(), StringComparison.Ordinal);
    }
}
