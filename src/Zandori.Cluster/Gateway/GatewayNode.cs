using System.Security.Cryptography;
using Microsoft.Extensions.Logging;
using NATS.Client.Core;
using NATS.Client.JetStream;
using Zandori.Cluster.Files;
using Zandori.Cluster.Forwarding;
using Zandori.Cluster.Nats;
using Zandori.Tree.Server.Hosting;
using Zandori.Tree.Server.Storage;
using Zandori.Tree.Server.Store;

namespace Zandori.Cluster.Gateway;

/// <summary>
/// What makes a server a gateway: its connection to NATS, the replica storage, the log follower and the calls to the
/// committer. Give <see cref="CreateStorage"/> and <see cref="Attach"/> to the tree host (<see cref="TreeHostOptions"/>);
/// attaching follows the log until the replica holds what the stream held (bounded), so the gateway serves no client a
/// tree far behind. Each start has a new gateway id. Dispose after the server.
/// </summary>
public sealed class GatewayNode : IAsyncDisposable
{
    private static readonly TimeSpan CatchUpTimeout = TimeSpan.FromSeconds(60);
    private static readonly TimeSpan HeartbeatInterval = TimeSpan.FromSeconds(1);

    private readonly NatsConnection nats;
    private readonly ILoggerFactory loggers;
    private readonly CancellationTokenSource stop = new();
    private LogFollower? follower;
    private Task? heartbeat;

    private GatewayNode(NatsConnection nats, ILoggerFactory loggers)
    {
        this.nats = nats;
        this.loggers = loggers;
        Id = "gw-" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(6));
        Storage = new ReplicaStorage();
        Committer = new CommitClient(nats, Storage, Id, loggers.CreateLogger("Zandori.Gateway"));
    }

    /// <summary>This gateway's id (new at each start).</summary>
    public string Id { get; }

    /// <summary>The replica's storage.</summary>
    public ReplicaStorage Storage { get; }

    /// <summary>The calls to the committer.</summary>
    public CommitClient Committer { get; }

    /// <summary>Connects to the NATS servers <paramref name="urls"/> (comma-separated) with <paramref name="token"/>.</summary>
    public static async Task<GatewayNode> ConnectAsync(string urls, string? token, ILoggerFactory loggers, CancellationToken cancellationToken = default)
    {
        var nats = ClusterConnection.Open(urls, token, "zandori-gateway");
        try
        {
            await nats.ConnectAsync().AsTask().WaitAsync(TimeSpan.FromSeconds(30), cancellationToken).ConfigureAwait(false);
        }
        catch
        {
            await nats.DisposeAsync().ConfigureAwait(false);
            throw;
        }

        return new GatewayNode(nats, loggers);
    }

    /// <summary>The tree's storage (for <see cref="TreeHostOptions.StorageFactory"/>).</summary>
    public ITreeStorage CreateStorage(ILoggerFactory unused) => Storage;

    /// <summary>The cluster's object store of photos and decks (for the server's <c>Files</c>), with <paramref name="replicas"/> copies.</summary>
    public Task<NatsObjectStorage> OpenFilesAsync(int replicas, CancellationToken cancellationToken) =>
        ClusterConnection.RetryAsync(() => NatsObjectStorage.OpenAsync(new NatsJSContext(nats), replicas, cancellationToken), cancellationToken);

    /// <summary>The services' own writer (for the server's <c>ServerTreeWriter</c>): forwarded, without blocking a thread.</summary>
    public IServerTreeWriter ServerTreeWriter(TreeStore unused) => new ForwardedServerTree(Committer);

    /// <summary>Makes <paramref name="replica"/> a replica of the log and gives its writer and session home (for <see cref="TreeHostOptions.Remote"/>).</summary>
    public RemoteCommits Attach(TreeStore replica)
    {
        replica.Forwarder = Committer;
        follower = new LogFollower(new NatsJSContext(nats), replica, Storage, loggers.CreateLogger("Zandori.Gateway.Log"));
        follower.Start();
        follower.CaughtUpAsync(CatchUpTimeout).GetAwaiter().GetResult();
        heartbeat = Task.Run(() => BeatAsync(stop.Token));
        return new RemoteCommits(Committer, new GatewaySessionHome(Committer, loggers.CreateLogger("Zandori.Gateway.Sessions")));
    }

    private async Task BeatAsync(CancellationToken cancellationToken)
    {
        using var timer = new PeriodicTimer(HeartbeatInterval);
        do
        {
            try
            {
                await Committer.HeartbeatAsync(cancellationToken).ConfigureAwait(false);
            }
            catch (NatsException)
            {
                // NATS is reconnecting; the next beat tries again.
            }
        }
        while (await timer.WaitForNextTickAsync(cancellationToken).ConfigureAwait(false));
    }

    /// <inheritdoc/>
    public async ValueTask DisposeAsync()
    {
        await stop.CancelAsync().ConfigureAwait(false);
        if (heartbeat is not null)
        {
            try
            {
                await heartbeat.ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                // Stopped.
            }
        }

        if (follower is not null)
        {
            await follower.DisposeAsync().ConfigureAwait(false);
        }

        await nats.DisposeAsync().ConfigureAwait(false);
        stop.Dispose();
    }
}
