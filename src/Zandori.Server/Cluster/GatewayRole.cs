using Microsoft.Extensions.Logging;
using Zandori.Backend.Hosting;
using Zandori.Cluster.Gateway;
using Zandori.Cluster.Nats;

namespace Zandori.Server.Cluster;

/// <summary>
/// <c>--role gateway</c>: the whole server on a replica of the committer's tree, its writes and sessions forwarded to the
/// committer (CLUSTER.md). It catches up with the log before it listens. Exit code 0 when stopped.
/// </summary>
internal static class GatewayRole
{
    public static async Task<int> RunAsync(ClusterSettings cluster, ZandoriServerOptions serverOptions, ILoggerFactory loggers, CancellationToken stopping)
    {
        await using var node = await GatewayNode.ConnectAsync(cluster.Urls, cluster.NatsToken, loggers, stopping).ConfigureAwait(false);
        var files = await node.OpenFilesAsync(ClusterConnection.Replicas(cluster.Urls), stopping).ConfigureAwait(false);
        await using var server = await ZandoriServer.StartAsync(
            serverOptions with { TreeStorage = node.CreateStorage, Remote = node.Attach, ServerTreeWriter = node.ServerTreeWriter, Files = files },
            stopping).ConfigureAwait(false);
        Console.WriteLine($"zandori-server: gateway {node.Id} listening on {server.BaseAddress} (tree at {server.TreeUrl}), data in {server.DataDirectory}");
        try
        {
            await server.WaitForShutdownAsync().WaitAsync(stopping).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (stopping.IsCancellationRequested)
        {
            // Stopped.
        }

        return 0;
    }
}
