/*
 * Turns an operator's command line into one operation on the tree and a process exit code. The
 * public RunAsync parses first, so a bad command line ends with 2 before any setting is read or
 * connection opened. It then finds the server address and operator key, opens an
 * OperatorConnection, and passes its client to the private RunAsync, which returns the text to
 * print. Helpers report failure by throwing AdminException, which becomes one line on the error
 * writer and exit code 1.
 */
using Microsoft.Extensions.Configuration;
using Zandori.Tree.Client;
using Zandori.Tree.Data;
using Zandori.Tree.Server.Auth;

namespace Zandori.Server.Admin;

/// <summary>
/// <c>zandori-server admin …</c>: the operator's commands, carried out over the wire through the tree client as the
/// operator (<see cref="OperatorConnection"/>).
/// </summary>
public static class AdminCommand
{
    private const string APP_VERSION = "AppVersion";
    private const string RANKING_EXCLUDE_IDS = "RankingExcludeIds";
    /// <summary>
    /// Bounds the command itself; OperatorConnection applies its own limits while connecting.
    /// </summary>
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(10);

    /// <summary>Runs the command in <paramref name="args"/>; 0 on success, 1 when it failed, 2 for a bad command line.</summary>
    public static async Task<int> RunAsync(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        AdminArguments arguments;
        try
        {
            arguments = AdminArguments.Parse(args);
        }
        catch (ArgumentException e)
        {
            await error.WriteLineAsync("zandori admin: " + e.Message);
            await error.WriteLineAsync(AdminArguments.USAGE);
            return 2;
        }

        try
        {
            var settings = ServerSettings.Load([], new Dictionary<string, string>());
            var server = ServerAddress(arguments.Server, settings);
            await using var connection = await OperatorConnection.OpenAsync(server, OperatorKey(arguments.DataDirectory, settings));
            // WaitAsync only stops the waiting and does not cancel the command, so a timeout does
            // not prove that a write was not carried out.
            var line = await RunAsync(arguments, connection.Client).WaitAsync(Timeout);
            await output.WriteLineAsync(line);
            return 0;
        }
        catch (Exception e) when (e is AdminException or TreeException or TimeoutException or TreePathException or UriFormatException or FormatException)
        {
            await error.WriteLineAsync($"zandori admin {arguments.Command}: {e.Message}");
            return 1;
        }
    }

    private static async Task<string> RunAsync(AdminArguments arguments, TreeClient tree)
    {
        // Parse has already checked the operand count, so the empty string arises only for
        // crash-reports, which ignores it.
        var operand = arguments.Operands.Count > 0 ? arguments.Operands[0] : string.Empty;
        switch (arguments.Command)
        {
            case "crash-reports":
                return await CrashReportCommands.ListAsync(tree);
            case "crash-report":
                return await CrashReportCommands.ShowAsync(tree, operand);
            case "set-version":
                await tree.Reference(APP_VERSION).SetAsync(operand);
                return $"{APP_VERSION} = {TreeJson.Write(TreeNode.FromString(operand), includePriority: false)}";
            case "get":
                return (await tree.Reference(operand).GetAsync()).RawJson;
            case "exclude-from-ranking":
                // Keyed by the id itself, so excluding twice keeps one entry.
                await tree.Reference(RANKING_EXCLUDE_IDS).Child(PlayerKey(operand)).SetAsync(operand);
                return $"{operand} is kept out of the rankings";
            // This is include-in-ranking, the one command left, since Parse rejects unknown names.
            // A command added to AdminArguments needs its own case here, or it would run this
            // removal.
            default:
                var excluded = await tree.Reference(RANKING_EXCLUDE_IDS).GetAsync();
                // Matches by value, not key, so entries stored under other keys go too: with a =
                // "p1", b = "p2" and c = "p1", operand p1 yields null for a and c, and the update
                // removes both together.
                var removals = excluded.Children.Where(c => c.GetString() == operand).ToDictionary(c => c.Key!, _ => (object?)null);
                if (removals.Count > 0)
                {
                    await tree.Reference(RANKING_EXCLUDE_IDS).UpdateAsync(removals);
                }

                return removals.Count > 0 ? $"{operand} is back in the rankings" : $"{operand} was not excluded";
        }
    }

    /// <summary>
    /// The id becomes a key under RankingExcludeIds, so it must be valid as one.
    /// </summary>
    private static string PlayerKey(string playerId) =>
        TreeKey.IsValid(playerId) ? playerId : throw new AdminException($"\"{playerId}\" is not a player id");

    private static Uri ServerAddress(string? given, IConfiguration settings)
    {
        if (given is not null)
        {
            return Uri.TryCreate(given, UriKind.Absolute, out var address) ? address : throw new AdminException($"\"{given}\" is not an address");
        }

        return new Uri($"http://127.0.0.1:{settings["Port"] ?? ServerSettings.DEFAULT_PORT.ToString(System.Globalization.CultureInfo.InvariantCulture)}/");
    }

    // The setting first (so an operator's machine needs no copy of the data folder), else the server's key file.
    private static string OperatorKey(string? dataDirectory, IConfiguration settings)
    {
        var configured = settings[$"{AuthOptions.SECTION}:{nameof(AuthOptions.OperatorKey)}"];
        // A blank setting counts as absent and falls through to the key file.
        if (!string.IsNullOrWhiteSpace(configured))
        {
            return configured.Trim();
        }

        var data = dataDirectory is null ? ServerSettings.DataDirectory(settings) : Path.GetFullPath(dataDirectory);
        var file = Path.Combine(data, AuthKeys.OPERATOR_KEY_FILE);
        try
        {
            return File.ReadAllText(file).Trim();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Rethrown as AdminException because the filter in RunAsync does not list IOException
            // or UnauthorizedAccessException.
            throw new AdminException($"no operator key: set Auth:OperatorKey or give the server's data folder with --data (cannot read {file}: {e.Message})");
        }
    }
}
