using Microsoft.Extensions.Logging;
using Zandori.Backend.Hosting;
using Zandori.Server;
using Zandori.Server.Admin;
using Zandori.Server.Cluster;

// zandori-server [--port N] [--data DIR] [--host ADDR] [--dev-tokens] [--max-connections N] [--secrets FILE]: runs the
// server until stopped; with --cluster URLS --role committer|gateway, one role of a cluster (CLUSTER.md).
// zandori-server admin COMMAND ...: the operator commands against a running server.
// zandori-server cluster up|down ...: a whole cluster on this machine (ClusterCommand).
if (args.Length > 0 && args[0] == "admin")
{
    return await AdminCommand.RunAsync(args[1..], Console.Out, Console.Error);
}

if (args.Length > 0 && args[0] == "cluster")
{
    return await ClusterCommand.RunAsync(args[1..], Console.Out, Console.Error);
}

// zandori-server secrets FILE: writes a new secrets file (0600) for a cluster's processes, unless one is there.
if (args is ["secrets", var secretsFile])
{
    Console.WriteLine(SecretSettings.CreateFile(secretsFile)
        ? $"zandori-server: wrote new secrets to {Path.GetFullPath(secretsFile)}"
        : $"zandori-server: {Path.GetFullPath(secretsFile)} already exists; kept");
    return 0;
}

const string USAGE = "usage: zandori-server [--port N] [--data DIR] [--host ADDR] [--dev-tokens] [--no-rules] [--max-connections N] [--secrets FILE] [--cluster URLS --role committer|gateway] [--Section:Key=value] | secrets FILE | cluster up|down ... | admin COMMAND ...";
if (args is ["--help"] or ["-h"] or ["help"])
{
    Console.WriteLine(USAGE);
    return 0;
}

ServerArguments arguments;
try
{
    arguments = ServerArguments.Parse(args);
}
catch (ArgumentException e)
{
    Console.Error.WriteLine("zandori-server: " + e.Message);
    Console.Error.WriteLine(USAGE);
    return 2;
}

if (arguments.DevTokens)
{
    Console.Error.WriteLine("zandori-server: accepting unsigned test:<uid> tokens; never do this on a reachable server");
}

if (arguments.NoRules)
{
    Console.Error.WriteLine("zandori-server: serving the bare tree without the game's rules (every write allowed); database tests and benchmarks only");
}

var serverOptions = new ZandoriServerOptions
{
    Host = arguments.Host,
    Port = arguments.Port,
    DataDirectory = arguments.DataDirectory,
    Configuration = arguments.Configuration,
    AcceptTestTokens = arguments.DevTokens,
    GameRules = !arguments.NoRules,
    MinimumLogLevel = LogLevel.Information,
};
ClusterSettings? cluster;
try
{
    cluster = ClusterSettings.From(arguments.Configuration);
}
catch (ArgumentException e)
{
    Console.Error.WriteLine("zandori-server: " + e.Message);
    return 2;
}

if (cluster is not null)
{
    // Keys generated into each process's own data folder differ: a token one gateway signed is refused by another.
    if (SecretSettings.MissingShared(arguments.Configuration) is { Count: > 0 } missing)
    {
        Console.Error.WriteLine($"zandori-server: warning: no shared {string.Join(", ", missing)} in the settings; every process of a "
            + "cluster must read the same ones: give each --secrets FILE (\"zandori-server secrets FILE\" makes one)");
    }

    return await ClusterRoles.RunAsync(arguments, cluster, serverOptions);
}

await using var server = await ZandoriServer.StartAsync(serverOptions);
Console.WriteLine($"zandori-server: listening on {server.BaseAddress} (tree at {server.TreeUrl}), data in {server.DataDirectory}");
await server.WaitForShutdownAsync();
return 0;
