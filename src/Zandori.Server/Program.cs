using Microsoft.Extensions.Logging;
using Zandori.Server;
using Zandori.Tree.Server.Hosting;

// zandori-server [--port N] [--data DIR] [--host ADDR] [--dev-tokens] [--max-connections N]: composes the services and runs until stopped.
ServerArguments arguments;
try
{
    arguments = ServerArguments.Parse(args);
}
catch (ArgumentException e)
{
    Console.Error.WriteLine("zandori-server: " + e.Message);
    Console.Error.WriteLine("usage: zandori-server [--port N] [--data DIR] [--host ADDR] [--dev-tokens] [--max-connections N]");
    return 2;
}

if (arguments.DevTokens)
{
    Console.Error.WriteLine("zandori-server: accepting unsigned test:<uid> tokens; never do this on a reachable server");
}

await using var host = await TreeServerHost.StartAsync(new TreeHostOptions
{
    Host = arguments.Host,
    Port = arguments.Port,
    DataDirectory = arguments.DataDirectory,
    Tree = arguments.MaxConnections is { } max ? new TreeServerOptions { MaxConnections = max } : new TreeServerOptions(),
    Verifier = arguments.DevTokens ? new TestTokenVerifier() : null,
    MinimumLogLevel = LogLevel.Information,
});
Console.WriteLine($"zandori-server: listening on {host.BaseAddress} (tree at {host.TreeUrl}), data in {arguments.DataDirectory}");
await host.WaitForShutdownAsync();
return 0;
