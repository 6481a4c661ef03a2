using Zandori.Tree.Server.Hosting;
using Zandori.Tree.Server.Tests.Support;

namespace Zandori.Tree.Server.Tests;

public sealed class SlowReaderTests
{
    [Fact]
    public async Task A_reader_that_never_drains_its_socket_is_dropped_at_its_outbox_bound_and_nobody_else_waits()
    {
        await using var fixture = await ServerFixture.StartAsync(tree: new TreeServerOptions
        {
            ResumeGrace = TimeSpan.FromSeconds(5),
            HeartbeatTimeout = TimeSpan.FromSeconds(30),
            MaxQueuedBytes = 256 << 10,
        });

        // An attacker listens to a busy location and then never reads again.
        await using var stalled = await RawSocket.ConnectAsync(fixture.Host.TreeUrl);
        await stalled.SendAsync("""{"t":"listen","id":1,"l":1,"p":"busy"}""");
        var writer = await fixture.ConnectAsync("writer");
        var watcher = await fixture.ConnectAsync("watcher");
        var log = new EventLog();
        using var listen = watcher.Reference("busy").Listen(log.Attach);
        Assert.Equal(3, fixture.Server.Metrics.ConnectionsOpen);

        // 64 KiB a write: the loopback's socket buffers fill after a few megabytes, then the outbox grows to its bound.
        var value = new string('x', 64 << 10);
        // A bound for the whole flood, not a timing: on a busy machine the durable 64 KiB writes take a while.
        using var bounded = new CancellationTokenSource(TimeSpan.FromSeconds(90));
        for (var i = 0; i < 400 && fixture.Server.Metrics.ConnectionsOpen > 2; i++)
        {
            await writer.Reference("busy/v" + (i % 8)).SetAsync(value + i).WaitAsync(bounded.Token);
        }

        await Eventually.HoldsAsync(() => fixture.Server.Metrics.ConnectionsOpen == 2, "the stalled reader dropped");
        await stalled.WaitClosedAsync();

        // The others go on as before.
        await writer.Reference("busy/after").SetAsync(true).WaitAsync(ServerFixture.WAIT);
        await Eventually.HoldsAsync(() => log.Lines.Any(l => l.StartsWith("added after ", StringComparison.Ordinal)), "the watcher's event of the last write");
        await writer.DisposeAsync();
        await watcher.DisposeAsync();
    }
}
