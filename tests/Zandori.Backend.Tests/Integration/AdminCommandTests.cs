/*
 * Runs the operator commands inside the test process and checks their exit code, their output and
 * the effect on a running server's tree. AdminAsync hands the arguments to AdminCommand.RunAsync
 * with two captured writers; --server says which server to reach and --data names the folder whose
 * auth/operator.key is presented to it. The exit codes expected are 0 for success, 1 for a refused
 * key and 2 for a bad command line.
 */
using Zandori.Server.Admin;
using static Zandori.Backend.Tests.Integration.ZandoriServerFixture;

namespace Zandori.Backend.Tests.Integration;

/// <summary>The operator commands against a running server, authenticating with the key in its data folder.</summary>
public sealed class AdminCommandTests
{
    /// <summary>
    /// WaitAsync turns a hanging command into a TimeoutException, and trimming removes the final
    /// line break so that outputs can be compared exactly.
    /// </summary>
    private static async Task<(int Code, string Output, string Error)> AdminAsync(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = await AdminCommand.RunAsync(args, output, error).WaitAsync(WAIT);
        return (code, output.ToString().Trim(), error.ToString().Trim());
    }

    [Fact]
    public async Task Set_version_changes_the_running_servers_app_version_and_get_prints_it()
    {
        await using var f = await StartAsync();
        var server = f.Server.BaseAddress.ToString();
        var player = await f.ConnectAsync("ana");

        Assert.Equal(0, (await AdminAsync("set-version", "b9.9", "--server", server, "--data", f.DataDirectory)).Code);
        var (code, output, _) = await AdminAsync("get", "AppVersion", "--server", server, "--data", f.DataDirectory);

        // The command prints the value as JSON, so the string keeps its quotes; the player's
        // GetString below returns it without them.
        Assert.Equal((0, "\"b9.9\""), (code, output));
        Assert.Equal("b9.9", (await player.Reference("AppVersion").GetAsync()).GetString());
        // The key has just authenticated two commands and still must not appear in any captured
        // log line. It is trimmed because a line break at the end of the file would keep the
        // search from ever matching.
        var key = (await File.ReadAllTextAsync(Path.Combine(f.DataDirectory, "auth", "operator.key"))).Trim();
        Assert.DoesNotContain(f.Log.Lines, l => l.Contains(key, StringComparison.Ordinal));
    }

    [Fact]
    public async Task Excluding_and_including_a_player_edits_the_ranking_exclusions()
    {
        await using var f = await StartAsync();
        // TreeUrl is the WebSocket address, whereas set-version is tested with BaseAddress; the
        // commands accept both.
        var server = f.Server.TreeUrl.ToString();

        Assert.Equal(0, (await AdminAsync("exclude-from-ranking", "ana", "--server", server, "--data", f.DataDirectory)).Code);
        Assert.Equal(0, (await AdminAsync("exclude-from-ranking", "beto", "--server", server, "--data", f.DataDirectory)).Code);
        // Each excluded id is stored as both key and value. The second exclusion adds to the
        // first, and including ana again takes out only her entry.
        Assert.Equal("""{"ana":"ana","beto":"beto"}""", f.Json("RankingExcludeIds"));
        Assert.Equal(0, (await AdminAsync("include-in-ranking", "ana", "--server", server, "--data", f.DataDirectory)).Code);

        Assert.Equal("""{"beto":"beto"}""", f.Json("RankingExcludeIds"));
    }

    [Fact]
    public async Task Without_the_servers_operator_key_nothing_is_changed()
    {
        await using var f = await StartAsync();
        var elsewhere = Directory.CreateTempSubdirectory("zandori-admin-").FullName;
        try
        {
            // A second data folder with the same layout but another key: the command reads it from
            // there and presents it to the running server, which must refuse it.
            Directory.CreateDirectory(Path.Combine(elsewhere, "auth"));
            await File.WriteAllTextAsync(Path.Combine(elsewhere, "auth", "operator.key"), "not-the-key\n");

            var (code, _, error) = await AdminAsync("set-version", "b0.0", "--server", f.Server.BaseAddress.ToString(), "--data", elsewhere);

            Assert.Equal(1, code);
            Assert.Contains("INVALID_OPERATOR_KEY", error, StringComparison.Ordinal);
            // The version was not set before, so an empty node proves that the refused command
            // wrote nothing.
            Assert.True(f.Read("AppVersion").IsEmpty);
        }
        finally
        {
            Directory.Delete(elsewhere, recursive: true);
        }
    }

    /// <summary>
    /// The rows are an unknown command, a missing argument, one argument too many and an unknown
    /// option. No server is started, so the usage has to come from checking the arguments alone.
    /// </summary>
    [Theory]
    [InlineData("frobnicate")]
    [InlineData("set-version")]
    [InlineData("get", "a", "b")]
    [InlineData("get", "a", "--bogus")]
    public async Task A_bad_command_line_prints_the_usage(params string[] args)
    {
        var (code, _, error) = await AdminAsync(args);
        Assert.Equal(2, code);
        Assert.Contains("usage: zandori-server admin", error, StringComparison.Ordinal);
    }
}
