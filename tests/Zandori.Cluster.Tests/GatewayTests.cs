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

        // Writes sent back to back go to the committer without waiting for each other, and still land in order.
        const int CALLS = 30;
        var calls = new ConcurrentQueue<long>();
        bob.Reference("tables/t1/call").Listen(l => l.ValueChanged += s => calls.Enqueue(s.GetLong(-1)));
        await Task.WhenAll(Enumerable.Range(0, CALLS).Select(n => alice.Reference("tables/t1/call").SetAsync(n)).ToList()).WaitAsync(GatewayCluster.Wait);
        Assert.Equal(CALLS - 1, Count("tables/t1/call"));
        await Eventually.HoldsAsync(() => calls.Contains(CALLS - 1), "bob sees the last call");
        var order = calls.Where(c => c >= 0).ToList();
        Assert.Equal(order.Order(), order);

        const int EACH = 10;
        var counters = new[] { alice, bob }.Select(c => Task.Run(async () =>
        {
            for (var i = 0; i < EACH; i++)
            {
                await c.Reference("tables/t1/count").TransactionAsync(s => TransactionUpdate.SetTo(s.GetLong() + 1));
            }
        }));
        await Task.WhenAll(counters).WaitAsync(GatewayCluster.Wait);
        Assert.Equal(2 * EACH, Count("tables/t1/count"));

        // Another gateway's replica may lag by a moment: it sees the count too, soon after.
        await Eventually.HoldsAsync(() => bob.Reference("tables/t1/count").GetAsync().GetAwaiter().GetResult().GetLong() == 2 * EACH, "bob's gateway has the count");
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
        Assert.Equal("aquí", Value("presence/carol"));

        // A clean close ends the session where it lives now: the registration made before the kill runs.
        clients.Remove(carol);
        await carol.DisposeAsync();
        await Eventually.HoldsAsync(() => Value("presence/carol") == "fuera", "carol's on-disconnect write");
    }

    // A gateway killed with a client that never comes back: once the gateway has been silent long enough, the
    // committer ends the session itself and its on-disconnect write runs.
    [Fact]
    public async Task SessionsOfADeadGatewayEndAtTheCommitter()
    {
        var doomed = await cluster.StartGatewayAsync();
        var dave = Client(doomed.TreeUrl, "dave");
        await dave.Reference("presence/dave").OnDisconnect().SetAsync("fuera");
        await dave.Reference("presence/dave").SetAsync("aquí");
        doomed.Kill();
        clients.Remove(dave);
        await dave.DisposeAsync();

        await Eventually.HoldsAsync(() => Value("presence/dave") == "fuera", "dave's on-disconnect write", GatewayCluster.GatewaySilence + GatewayCluster.Wait);
    }

    private string? Value(string path) => cluster.Committer.Tree.Store.Root.GetPath(TreePath.Parse(path)).AsString();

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
