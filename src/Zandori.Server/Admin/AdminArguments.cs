namespace Zandori.Server.Admin;

/// <summary>An operator command line: the command, its operands, and the <c>--server URL</c> and <c>--data DIR</c> options.</summary>
/// <param name="Command">"set-version", "get", "exclude-from-ranking", "include-in-ranking", "crash-reports" or "crash-report".</param>
/// <param name="Operands">What follows the command, options removed.</param>
/// <param name="Server">The server's address as given, or null for the local standalone server.</param>
/// <param name="DataDirectory">The server's data folder as given (where the operator key is), or null.</param>
internal sealed record AdminArguments(string Command, IReadOnlyList<string> Operands, string? Server, string? DataDirectory)
{
    public const string USAGE = """
        usage: zandori-server admin COMMAND [--server URL] [--data DIR]
          set-version TEXT                 sets AppVersion
          get PATH                         prints the JSON at PATH
          exclude-from-ranking PLAYERID    keeps a player out of every ranking
          include-in-ranking PLAYERID      lets him back in
          crash-reports                    lists the crash reports clients sent
          crash-report ID                  prints one of them
        The operator key is the setting Auth:OperatorKey (ZANDORI_Auth__OperatorKey), else the server's
        DIR/auth/operator.key; URL defaults to the local standalone server.
        """;

    private static readonly Dictionary<string, int> OperandCounts = new(StringComparer.Ordinal)
    {
        ["set-version"] = 1,
        ["get"] = 1,
        ["exclude-from-ranking"] = 1,
        ["include-in-ranking"] = 1,
        ["crash-reports"] = 0,
        ["crash-report"] = 1,
    };

    /// <summary>Parses <paramref name="args"/>; throws <see cref="ArgumentException"/> naming the fault.</summary>
    public static AdminArguments Parse(IReadOnlyList<string> args)
    {
        var positional = new List<string>();
        string? server = null;
        string? data = null;
        for (var i = 0; i < args.Count; i++)
        {
            switch (args[i])
            {
                case "--server":
                    server = Value(args, ++i, "--server");
                    break;
                case "--data":
                    data = Value(args, ++i, "--data");
                    break;
                case var option when option.StartsWith("--", StringComparison.Ordinal):
                    throw new ArgumentException($"unknown option {option}");
                default:
                    positional.Add(args[i]);
                    break;
            }
        }

        if (positional.Count == 0)
        {
            throw new ArgumentException("no command given");
        }

        var command = positional[0];
        if (!OperandCounts.TryGetValue(command, out var count))
        {
            throw new ArgumentException($"unknown command \"{command}\"");
        }

        if (positional.Count - 1 != count)
        {
            throw new ArgumentException($"{command} takes {count} argument(s)");
        }

        return new AdminArguments(command, positional[1..], server, data);
    }

    private static string Value(IReadOnlyList<string> args, int index, string option) =>
        index < args.Count ? args[index] : throw new ArgumentException($"{option} needs a value");
}
