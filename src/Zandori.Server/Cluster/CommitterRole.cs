using Microsoft.Extensions.Logging;
using NATS.Client.JetStream;
using Zandori.Backend.Hosting;
using Zandori.Cluster.Committer;
using Zandori.Cluster.Files;
using Zandori.Cluster.Lease;
using Zandori.Cluster.Log;
using Zandori.Cluster.Nats;
using Zandori.Tree.Server.Storage;

namespace Zandori.Server.Cluster;

/// <summary>
/// <c>--role committer</c>: stands by, following the log stream, until it holds the lease; then fences the log and runs
/// the whole server (rules, functions, the one commit order) on the stream. It ends when it is stopped (handing the lease
/// back at once), or as soon as it loses the lease or its log fails: a committer that may have been replaced must not
/// serve another write. Exit codes: 0 stopped, 3 deposed or the log failed.
/// </summary>
internal static class CommitterRole
{
    public const int DEPOSED = 3;

    private static readonly TimeSpan Watch = TimeSpan.FromMilliseconds(100);

    public static async Task<int> RunAsync(ServerArguments arguments, ClusterSettings cluster, ZandoriServerOptions serverOptions, ILoggerFactory loggers, CancellationToken stopping)
    {
        var log = loggers.CreateLogger("Zandori.Cluster");
        var clock = serverOptions.Clock;
        var id = $"{Environment.MachineName}-{Environment.ProcessId}-{Guid.NewGuid():N}"[..^24];
        await using var nats = ClusterConnection.Open(cluster.Urls, cluster.NatsToken, "zandori committer " + id);
        var js = new NatsJSContext(nats);
        var replicas = ClusterConnection.Replicas(cluster.Urls);
        await ClusterConnection.EnsureLogAsync(js, replicas, stopping).ConfigureAwait(false);
        var bucket = await ClusterConnection.EnsureLeaseBucketAsync(js, replicas, stopping).ConfigureAwait(false);
        var snapshots = new SnapshotFolder(Path.Combine(arguments.DataDirectory, "cluster", "snapshots"), log);
        await using var lease = new CommitterLease(js, bucket, new LeaseHolder(id, ""), cluster.LeaseTtl, clock, log);

        StoredTree start;
        await using (var follower = new StandbyFollower(js, snapshots, new JetStreamStorageOptions().SnapshotEvery, log))
        {
            follower.Start();
            Console.WriteLine($"zandori-server: committer {id} standing by");
            try
            {
                start = await CommitterTakeover.TakeOverAsync(js, lease, follower, clock, log, stopping).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (stopping.IsCancellationRequested)
            {
                return 0;
            }
        }

        var storage = new JetStreamTreeStorage(js, start, snapshots, null, clock, log);
        var files = await ClusterConnection.RetryAsync(() => NatsObjectStorage.OpenAsync(js, replicas, stopping), stopping).ConfigureAwait(false);
        await using var server = await ZandoriServer.StartAsync(serverOptions with { TreeStorage = _ => storage, Files = files }, stopping).ConfigureAwait(false);
        await lease.PublishAddressAsync(server.TreeUrl.ToString(), stopping).ConfigureAwait(false);

        // The gateways' writes and sessions, from now until this process ends (it ends when the lease is lost).
        await using var calls = new ForwardedCommitHandler(nats, server.Tree, clock, ForwardedCommitHandler.GatewaySilence, loggers.CreateLogger("Zandori.Cluster.Calls"));
        await calls.StartAsync(stopping).ConfigureAwait(false);
        Console.WriteLine($"zandori-server: committer {id} listening on {server.BaseAddress} (tree at {server.TreeUrl}), committing from log record {start.Seq}");

        var shutdown = server.WaitForShutdownAsync();
        while (!stopping.IsCancellationRequested && !shutdown.IsCompleted)
        {
            if (lease.Lost.IsCancellationRequested || storage.Failure is not null)
            {
                storage.Depose("this committer lost its lease");
                Console.Error.WriteLine($"zandori-server: committer {id} stopped: {(storage.Failure ?? new InvalidOperationException("lost the lease")).Message}");
                return DEPOSED;
            }

            await Task.WhenAny(shutdown, Task.Delay(Watch, clock, stopping)).ConfigureAwait(false);
        }

        return 0;
    }
}
