using Microsoft.Extensions.Logging.Abstractions;
using NATS.Client.Core;
using NATS.Client.JetStream;
using NATS.Client.KeyValueStore;
using Zandori.Cluster.Lease;
using Zandori.Cluster.Log;
using Zandori.Cluster.Nats;
using Zandori.Tree.Server.Storage;

namespace Zandori.Cluster.Tests;

/// <summary>
/// Three local NATS servers (a token required) for a test class, and the cluster processes a test starts on them: each
/// test starts from an empty log and lease, and every process it started is killed when it ends, pass or fail.
/// </summary>
public sealed class ClusterFixture : IAsyncLifetime
{
    public const string TOKEN = "cluster-test-token";

    private readonly List<RoleProcess> processes = [];
    private string folder = "";
    private int started;

    public NatsServerSet Servers { get; private set; } = null!;

    public NatsConnection Connection { get; private set; } = null!;

    public NatsJSContext Js { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        folder = Directory.CreateTempSubdirectory("zandori-cluster-").FullName;
        Servers = await NatsServerSet.StartAsync(Path.Combine(folder, "nats"), 3, TimeSpan.FromSeconds(20), TOKEN);
        Connection = ClusterConnection.Open(Servers.ClientUrls, TOKEN, "test");
        Js = new NatsJSContext(Connection);
    }

    /// <summary>Kills what the last test started, restarts any stopped NATS server and empties the log and the lease.</summary>
    public async Task ResetAsync()
    {
        KillAll();
        for (var i = 0; i < Servers.Count; i++)
        {
            Servers.Start(i);
            await Servers.WaitListeningAsync(i, TimeSpan.FromSeconds(20));
        }

        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        foreach (var stream in new[] { ClusterNames.LOG_STREAM, "KV_" + ClusterNames.LEASE_BUCKET })
        {
            await ClusterConnection.RetryAsync(async () =>
            {
                try
                {
                    return await Js.DeleteStreamAsync(stream, timeout.Token);
                }
                catch (NatsJSApiException e) when (e.Error.Code == 404)
                {
                    return false;
                }
            }, timeout.Token);
        }
    }

    /// <summary>Starts a committer (it stands by while another holds the lease).</summary>
    public RoleProcess StartCommitter() => Start("committer");

    /// <summary>Starts a gateway.</summary>
    public RoleProcess StartGateway() => Start("gateway");

    private RoleProcess Start(string role)
    {
        var name = $"{role}-{Interlocked.Increment(ref started)}";
        var process = RoleProcess.Start(ServerBuild.Dll(), Servers.ClientUrls, TOKEN, role, Path.Combine(folder, name), detached: false, "--dev-tokens", "--no-rules");
        lock (processes)
        {
            processes.Add(process);
        }

        return process;
    }

    /// <summary>The lease holder once it serves (its address written), waiting at most <paramref name="timeout"/>.</summary>
    public async Task<LeaseHolder> ServingHolderAsync(TimeSpan timeout, string? notId = null)
    {
        using var limit = new CancellationTokenSource(timeout);
        while (true)
        {
            try
            {
                var bucket = await new NatsKVContext(Js).GetStoreAsync(ClusterNames.LEASE_BUCKET, limit.Token);
                if (await CommitterLease.ReadAsync(bucket, limit.Token) is { Address.Length: > 0 } holder && holder.Id != notId)
                {
                    return holder;
                }
            }
            catch (Exception e) when ((ClusterConnection.IsTransient(e) || e is NatsJSApiException { Error.Code: 404 }) && !limit.IsCancellationRequested)
            {
                // Not made yet, a server is down or a leader is being elected.
            }

            await Task.Delay(100, limit.Token);
        }
    }

    /// <summary>The tree as the stream has it now.</summary>
    public async Task<StoredTree> StreamTreeAsync()
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        var last = await ClusterConnection.RetryAsync(() => LogRecords.LastSeqAsync(Js, timeout.Token), timeout.Token);
        var replica = Directory.CreateTempSubdirectory("zandori-replica-").FullName;
        try
        {
            await using var follower = new StandbyFollower(Js, new SnapshotFolder(replica, NullLogger.Instance), long.MaxValue, NullLogger.Instance);
            follower.Start();
            await follower.WaitForAsync(last, timeout.Token);
            return follower.State;
        }
        finally
        {
            Directory.Delete(replica, recursive: true);
        }
    }

    public void KillAll()
    {
        lock (processes)
        {
            foreach (var process in processes)
            {
                process.Kill();
                process.Dispose();
            }

            processes.Clear();
        }
    }

    public async Task DisposeAsync()
    {
        KillAll();
        await Connection.DisposeAsync();
        await Servers.DisposeAsync();
        // ZANDORI_KEEP_CLUSTER=1 keeps the processes' logs (server.log in each data folder) for a look after a failure.
        if (Environment.GetEnvironmentVariable("ZANDORI_KEEP_CLUSTER") is null)
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
