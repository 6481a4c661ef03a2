using NATS.Client.Core;
using NATS.Client.JetStream;
using NATS.Client.KeyValueStore;
using Zandori.Cluster.Nats;

namespace Zandori.Cluster.Tests;

/// <summary>One local NATS server with JetStream for a test class; each test starts from an empty log and lease.</summary>
public sealed class NatsFixture : IAsyncLifetime
{
    private string folder = "";

    public NatsServerSet Servers { get; private set; } = null!;

    public NatsConnection Connection { get; private set; } = null!;

    public NatsJSContext Js { get; private set; } = null!;

    public string Folder => folder;

    public async Task InitializeAsync()
    {
        folder = Directory.CreateTempSubdirectory("zandori-log-").FullName;
        Servers = await NatsServerSet.StartAsync(Path.Combine(folder, "nats"), 1, TimeSpan.FromSeconds(20));
        Connection = ClusterConnection.Open(Servers.ClientUrls, null, "test");
        Js = new NatsJSContext(Connection);
    }

    /// <summary>Removes the log stream and the lease bucket, so the test starts a cluster from nothing.</summary>
    public async Task ResetAsync()
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        foreach (var stream in new[] { ClusterNames.LOG_STREAM, "KV_" + ClusterNames.LEASE_BUCKET })
        {
            try
            {
                await Js.DeleteStreamAsync(stream, timeout.Token);
            }
            catch (NatsJSApiException e) when (e.Error.Code == 404)
            {
                // Not made yet.
            }
        }

        await ClusterConnection.EnsureLogAsync(Js, 1, timeout.Token);
    }

    public async Task<INatsKVStore> LeaseBucketAsync()
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        return await ClusterConnection.EnsureLeaseBucketAsync(Js, 1, timeout.Token);
    }

    public async Task DisposeAsync()
    {
        await Connection.DisposeAsync();
        await Servers.DisposeAsync();
        Directory.Delete(folder, recursive: true);
    }
}
