using System.Collections.Concurrent;
using Zandori.Cluster.Tests.Support;
using Zandori.Tree.Client;
using Zandori.Tree.Data;

namespace Zandori.Cluster.Tests;

// Gateways hold the clients; the committer (in this process) holds the one commit order; NATS carries the log between.
public sealed class GatewayTests : IClassFixture<GatewayClusterFixture>, IAsyncLifetime
{
    private readonly GatewayCluster cluster;
    private readonly List<TreeClient> clients = [];

    public GatewayTests(GatewayClusterFixture fixture)
    {
        cluster = fixture.Cluster;
    }

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        foreach (var client in clients)
        {
            await client.DisposeAsync();
        }
    }

    // A write through one gateway reaches a listener on another, a writer reads its own write at once through its
    // replica, and transactions racing through two gateways each count once.
    [Fact]
    public async Task WritesThroughOneGatewayReachListenersOnAnother()
    {
        var alice = Client(cluster.Gateways[0].TreeUrl, "alice");
        var bob = Client(cluster.Gateways[1].TreeUrl, "bob");
        var seen = new ConcurrentQueue<string?>();
        bob.Reference("tables/t1/card").Listen(l => l.ValueChanged += s => seen.Enqueue(s.GetString()));

        await alice.Reference("tables/t1/card").SetAsync("La Luna");
        Assert.Equal("La Luna", (await alice.Reference("tables/t1/card").GetAsync()).GetString());
        await Eventually.HoldsAsync(() => seen.Contains("La Luna"), "bob sees alice's card");

        const int EACH = 10;
        var counters = new[] { alice, bob }.Select(c => Task.Run(async () =>
        {
            for (var i = 0; i < EACH; i++)
            {
                await c.Reference("tables/t1/count").TransactionAsync(s => TransactionUpdate.SetTo(s.GetLong() + 1));
            }
        }));
        await Task.WhenAll(counters).WaitAsync(GatewayCluster.Wait);
        Assert.Equal(2 * EACH, (await bob.Reference("tables/t1/count").GetAsync()).GetLong());
        Assert.Equal(2 * EACH, cluster.Committer.Tree.Store.Root.GetPath(TreePath.Parse("tables/t1/count")).AsLong());
    }

    // A gateway killed under a stream of writes: its client reconnects to another gateway and resumes its session, so
    // no write fails, each is applied once, and its on-disconnect write runs only when the session really ends.
    [Fact]
    public async Task ClientsOfAKilledGatewayResumeOnAnother()
    {
        var doomed = await cluster.StartGatewayAsync();
        var log = new ConcurrentQueue<string>();
        var carol = Client(doomed.TreeUrl, "carol", [cluster.Gateways[0].TreeUrl], log.Enqueue);
        await carol.Reference("presence/carol").OnDisconnect().SetAsync("fuera");
        await carol.Reference("presence/carol").SetAsync("aquí");
        var session = carol.SessionId;

        const int WRITES = 40;
        var writes = Task.Run(async () =>
        {
            for (var n = 0; n < WRITES; n++)
            {
                await carol.Reference("tables/t2/calls").Push().SetAsync(n);
                await carol.Reference("tables/t2/count").TransactionAsync(s => TransactionUpdate.SetTo(s.GetLong() + 1));
            }
        });
        await Eventually.HoldsAsync(() => Count("tables/t2/count") >= 10, "writes under way");
        doomed.Kill();

        await writes.WaitAsync(GatewayCluster.Wait);
        Assert.Equal(session, carol.SessionId);
        Assert.Contains(log, l => l.Contains(cluster.Gateways[0].TreeUrl.ToString(), StringComparison.Ordinal) && l.Contains("resumed", StringComparison.Ordinal));
        Assert.Equal(WRITES, Count("tables/t2/count"));
        Assert.Equal(WRITES, cluster.Committer.Tree.Store.Root.GetPath(TreePath.Parse("tables/t2/calls")).Children.Count);
        Assert.Equal("aquí", cluster.Committer.Tree.Store.Root.GetPath(TreePath.Parse("presence/carol")).AsString());

        // A clean close ends the session where it lives now: the registration made before the kill runs.
        clients.Remove(carol);
        await carol.DisposeAsync();
        await Eventually.HoldsAsync(() => cluster.Committer.Tree.Store.Root.GetPath(TreePath.Parse("presence/carol")).AsString() == "fuera", "carol's on-disconnect write");
    }

    private long Count(string path) => cluster.Committer.Tree.Store.Root.GetPath(TreePath.Parse(path)).AsLong() ?? 0;

    private TreeClient Client(Uri url, string uid, IReadOnlyList<Uri>? others = null, Action<string>? log = null)
    {
        var client = new TreeClient(new TreeClientOptions
        {
            Url = url,
            OtherUrls = others ?? [],
            TokenProvider = _ => Task.FromResult<string?>("test:" + uid),
            ReconnectMinDelay = TimeSpan.FromMilliseconds(20),
            ReconnectMaxDelay = TimeSpan.FromMilliseconds(200),
            Log = log,
        });
        clients.Add(client);
        return client;
    }
}
