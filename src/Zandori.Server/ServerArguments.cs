using System.Globalization;
using Microsoft.Extensions.Configuration;

namespace Zandori.Server;

/// <summary>
/// The standalone server's settings (<see cref="ServerSettings"/>), with <c>--port N --data DIR --host ADDR</c> on the
/// command line taking precedence, <c>--max-connections N</c> for the tree's <c>Tree:MaxConnections</c> (connections beyond
/// it are refused, so the process never runs out of file handles), <c>--dev-tokens</c> to accept unsigned test tokens,
/// <c>--secrets FILE</c> for the secrets file (<see cref="SecretSettings"/>; secrets themselves are refused on the command
/// line), and <c>--cluster URLS --role committer|gateway</c> for one role of a cluster (the "Cluster" section).
/// </summary>
/// <param name="Host">The address to bind (127.0.0.1 unless told otherwise).</param>
/// <param name="Port">The port.</param>
/// <param name="DataDirectory">The data folder.</param>
/// <param name="DevTokens">True to accept unsigned "test:&lt;uid&gt;" tokens (local development only).</param>
/// <param name="Configuration">Every setting, for the services' own sections.</param>
/// <param name="NoRules">True (<c>--no-rules</c>) to serve the bare tree with every write allowed: database tests and benchmarks only.</param>
internal sealed record ServerArguments(string Host, int Port, string DataDirectory, bool DevTokens, IConfiguration Configuration, bool NoRules = false)
{
    public static ServerArguments Parse(string[] args)
    {
        var switches = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase)
        {
            ["--port"] = "Port",
            ["--data"] = "Data",
            ["--host"] = "Host",
            ["--max-connections"] = "Tree:MaxConnections",
            ["--secrets"] = SecretSettings.FILE_SETTING,
            ["--cluster"] = "Cluster:Urls",
            ["--role"] = "Cluster:Role",
        };
        CheckOptions(args, switches);
        var devTokens = args.Contains("--dev-tokens");
        var noRules = args.Contains("--no-rules");
        IConfiguration configuration;
        try
        {
            configuration = ServerSettings.Load(args.Where(a => a is not ("--dev-tokens" or "--no-rules")), switches);
        }
        catch (FormatException e)
        {
            throw new ArgumentException(e.Message, e);
        }

        var portText = configuration["Port"];
        var port = ServerSettings.DEFAULT_PORT;
        if (portText is not null && (!int.TryParse(portText, NumberStyles.None, CultureInfo.InvariantCulture, out port) || port > 65535))
        {
            throw new ArgumentException($"--port must be a number from 0 to 65535, not \"{portText}\"");
        }

        return new ServerArguments(configuration["Host"] ?? "127.0.0.1", port, ServerSettings.DataDirectory(configuration),
            devTokens || configuration["DevTokens"] == "true", configuration, noRules);
    }

    // Only the known switches and settings ("--Section:Key=value"), each with its value: a typo must not start a
    // server with defaults the operator did not ask for.
    private static void CheckOptions(string[] args, Dictionary<string, string> switches)
    {
        for (var i = 0; i < args.Length; i++)
        {
            var arg = args[i];
            var name = arg.Split('=', 2)[0];
            if (arg is "--dev-tokens" or "--no-rules")
            {
                continue;
            }

            if (!arg.StartsWith("--", StringComparison.Ordinal) || (!switches.ContainsKey(name) && !name.Contains(':', StringComparison.Ordinal)))
            {
                throw new ArgumentException($"unknown argument \"{arg}\"");
            }

            if (SecretSettings.IsSecret(name))
            {
                throw new ArgumentException($"{name[2..]} is a secret and the command line is visible to every user: "
                    + "set it in the secrets file (--secrets FILE), appsettings.json or a ZANDORI_ variable");
            }

            if (!arg.Contains('=', StringComparison.Ordinal) && ++i >= args.Length)
            {
                throw new ArgumentException($"{arg} needs a value");
            }
        }
    }
}
