/*
 * Follows a crash report from a failing routine to the server over two client starts. The first
 * client writes the report to its folder, the test carries the text into the second client's
 * folder, and signing in there sends it. The stored copy is then looked up by the player's id.
 */
using System.Collections;
using Zandori.Game.Shell;
using Zandori.Game.Tests.Support;
using Zandori.Tree.Data;

namespace Zandori.Game.Tests.Shell;

[Collection(GameServerCollection.Name)]
public sealed class CrashReportTests(GameServerFixture server)
{
    /// <summary>
    /// The yield comes first so that the exception is thrown when the routine is resumed, not on
    /// its first run.
    /// </summary>
    private static IEnumerator Throwing()
    {
        yield return null;
        throw new InvalidOperationException("la carta se perdió");
    }

    [Fact]
    public async Task An_exception_in_a_routine_is_written_on_the_device_and_sent_to_the_server_at_the_next_start()
    {
        var email = server.NewEmail();
        string file;
        string id;
        await using (var first = TestClient.Start(server))
        {
            id = first.SignUp(email);
            var crashes = first.App.crashReportInitComponent.Reporter;
            first.App.mainController.StartRoutine(Throwing());
            first.Host.Step(3);
            file = Assert.Single(crashes.Pending());
            var written = await File.ReadAllTextAsync(file);
            Assert.Contains("la carta se perdió", written, StringComparison.Ordinal);
            Assert.Contains(Globals.appVersion, written, StringComparison.Ordinal);
            Assert.Contains("LoggedIn", written, StringComparison.Ordinal);
            // From here the variable holds the report's text instead of its path, so that it
            // outlives the first client.
            file = File.ReadAllText(file);
        }

        // The next start of the application (its data folder holds the file) signs in and sends it.
        await using var next = TestClient.Start(server);
        var reporter = next.App.crashReportInitComponent.Reporter;
        Directory.CreateDirectory(reporter.Folder);
        // Must be in place before the sign-in, which is what leads to the sending.
        await File.WriteAllTextAsync(Path.Combine(reporter.Folder, "crash-20261225000000000-prueba01.json"), file);
        next.SignIn(email);
        next.WaitFor(() => next.App.crashReportInitComponent.Sending is { IsCompleted: true }, "the crash reports sent");
        Assert.Equal(1, await next.App.crashReportInitComponent.Sending!);
        Assert.Empty(reporter.Pending());

        // The id is compared with its JSON quotes, and filtering by it keeps out reports that
        // other tests leave on the shared server.
        var stored = server.Node("CrashReports").Children.Values.Where(r => TreeJson.Write(r.GetPath(TreePath.Parse("uid")), false) == "\"" + id + "\"").ToList();
        var report = TreeJson.Write(Assert.Single(stored), includePriority: false);
        Assert.Contains("la carta se perdió", report, StringComparison.Ordinal);
        Assert.Contains("receivedAt", report, StringComparison.Ordinal);
    }
}
