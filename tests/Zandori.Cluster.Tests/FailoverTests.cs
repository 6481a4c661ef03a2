using System.Diagnostics;
using Xunit.Abstractions;
using Zandori.Tree.Data;

namespace Zandori.Cluster.Tests;

// A real cluster on loopback: three NATS servers, a committer, a standby and a gateway as processes, clients writing
// all along through the gateway.
public sealed class FailoverTests(ClusterFixture cluster, ITestOutputHelper output) : IClassFixture<ClusterFixture>, IAsyncLifetime
{
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(30);

    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly List<ClusterWriter> writers = [];

    public Task InitializeAsync() => cluster.ResetAsync();

    public async Task DisposeAsync()
    {
        foreach (var writer in writers)
        {
            await writer.StopAsync();
        }

        cluster.KillAll();
    }

    // kill -9 of the committer under a stream of writes from several clients: the standby takes over, the clients'
    // sessions carry on by themselves on their gateway, writes resume, and every acknowledged write is in the log.
    [Fact]
    public async Task StandbyTakesOverFromKilledCommitter()
    {
        var (committer, holder) = await StartPairAsync();
        await WriteAwhileAsync(await GatewayAsync(), 4);

        committer.Kill();
        var killed = clock.Elapsed;
        var resumed = await ResumedAsync(killed);
        output.WriteLine($"writes resumed {(resumed - killed).TotalSeconds:F2} s after the kill");
        Assert.NotEqual(holder.Id, (await cluster.ServingHolderAsync(Bound)).Id);
        await AssertEveryAckedWriteKeptAsync();
    }

    // kill of one NATS server (the log's leader): writes through the gateway go on, the committer keeps its lease, and
    // nothing acknowledged is lost.
    [Fact]
    public async Task KilledNatsServerStopsNothing()
    {
        var (_, holder) = await StartPairAsync();
        await WriteAwhileAsync(await GatewayAsync(), 3);

        var stream = await cluster.Js.GetStreamAsync(ClusterNames.LOG_STREAM);
        var leader = stream.Info.Cluster?.Leader ?? "zandori-nats-0";
        cluster.Servers.Kill(int.Parse(leader[^1..], System.Globalization.CultureInfo.InvariantCulture));
        var killed = clock.Elapsed;
        var resumed = await ResumedAsync(killed);
        output.WriteLine($"killed {leader}; writes went on {(resumed - killed).TotalSeconds:F2} s after");
        Assert.Equal(holder.Id, (await cluster.ServingHolderAsync(Bound)).Id);
        await AssertEveryAckedWriteKeptAsync();
    }

    private async Task<(Zandori.Cluster.Nats.RoleProcess Committer, Zandori.Cluster.Lease.LeaseHolder Holder)> StartPairAsync()
    {
        var committer = cluster.StartCommitter();
        var holder = await cluster.ServingHolderAsync(Bound);
        var standby = cluster.StartCommitter();
        await standby.WaitForLineAsync("standing by", Bound);
        return (committer, holder);
    }

    private async Task<Uri> GatewayAsync() => await cluster.StartGateway().TreeUrlAsync(Bound);

    private async Task WriteAwhileAsync(Uri gateway, int count)
    {
        for (var i = 0; i < count; i++)
        {
            var writer = new ClusterWriter($"w{i}", cluster, clock, followLease: false);
            writers.Add(writer);
            writer.Start(gateway);
        }

        var now = clock.Elapsed;
        foreach (var writer in writers)
        {
            await writer.AckedAfterAsync(now, Bound);
        }
    }

    // The time by which every writer had a write acknowledged after the kill, and then a few more.
    private async Task<TimeSpan> ResumedAsync(TimeSpan killed)
    {
        var resumed = TimeSpan.Zero;
        foreach (var writer in writers)
        {
            var at = await writer.AckedAfterAsync(killed, Bound);
            resumed = at > resumed ? at : resumed;
        }

        foreach (var writer in writers)
        {
            await writer.AckedAfterAsync(clock.Elapsed, Bound);
        }

        return resumed;
    }

    private async Task AssertEveryAckedWriteKeptAsync()
    {
        foreach (var writer in writers)
        {
            await writer.StopAsync();
        }

        var tree = (await cluster.StreamTreeAsync()).Root;
        foreach (var writer in writers)
        {
            var acked = writer.Acked();
            Assert.NotEmpty(acked);
            var missing = acked.Where(a => tree.GetPath(TreePath.Parse($"writers/{writer.Name}/{a.N}")).Kind == TreeValueKind.Null).Select(a => a.N).ToList();
            Assert.True(missing.Count == 0, $"{writer.Name}: {missing.Count} of {acked.Count} acknowledged writes lost, first {missing.FirstOrDefault()}");
        }

        writers.Clear();
    }
}
