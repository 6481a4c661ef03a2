using Microsoft.Extensions.Logging;
using Zandori.Cluster.Gateway;

namespace Zandori.Server;

/// <summary>Starts the gateway role of <c>--cluster URLS --role gateway</c>.</summary>
internal static class GatewayRole
{
    /// <summary>Connects to the cluster's NATS servers; the caller gives the node's storage and attachment to the server.</summary>
    public static async Task<GatewayNode> ConnectAsync(ServerArguments arguments)
    {
        // Lives as long as the process: the node makes its loggers from it as the server starts.
        var loggers = LoggerFactory.Create(b => b.AddSimpleConsole().SetMinimumLevel(LogLevel.Warning));
        var node = await GatewayNode.ConnectAsync(arguments.ClusterUrls!, arguments.NatsToken, loggers).ConfigureAwait(false);
        Console.WriteLine($"zandori-server: gateway {node.Id} of the cluster at {arguments.ClusterUrls}");
        return node;
    }
}
