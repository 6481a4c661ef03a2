using Zandori.Tree.Data;
using Zandori.Tree.Protocol;
using static Zandori.Backend.Tests.Integration.ZandoriServerFixture;

namespace Zandori.Backend.Tests.Integration;

/// <summary><c>OnlinePlayerCount</c> following real connections: presence written on connect, "Offline" on disconnect.</summary>
public sealed class PresenceThroughServerTests
{
    [Fact]
    public async Task The_online_count_follows_connections_that_close_and_connections_that_drop()
    {
        // A grace period of its own, from the settings, for a dropped session to resume before it counts as gone.
        await using var f = await StartAsync(settings: new Dictionary<string, string?> { ["Tree:ResumeGrace"] = "00:00:02" });
        var ana = await f.ConnectAsync("ana");
        await AddPlayerAsync(ana, "ana");
        await ana.Reference("Players/ana/status").OnDisconnect().SetAsync("Offline");
        await ana.Reference("Players/ana/status").SetAsync("Online");
        var setup = await f.ConnectAsync("beto");
        await AddPlayerAsync(setup, "beto");
        await setup.DisposeAsync();

        // beto's game is a bare socket that will be cut without a goodbye.
        var beto = await f.RawConnectAsync("beto");
        var status = TreePath.Parse("Players/beto/status");
        await SendAsync(beto, ClientFrames.OnDisconnect(1, TreeProtocol.OnDisconnectOps.SET, status, TreeNode.FromString("Offline"), null));
        await SendAsync(beto, ClientFrames.Set(2, status, TreeNode.FromString("Online")));
        await f.IdleAsync();
        Assert.Equal(2, f.Read("OnlinePlayerCount").AsLong());

        await ana.DisposeAsync();
        await EventuallyAsync(() => f.Read("Players/ana/status").AsString() == "Offline", "ana's offline status");
        await f.IdleAsync();
        Assert.Equal(1, f.Read("OnlinePlayerCount").AsLong());

        beto.Abort();
        beto.Dispose();
        await EventuallyAsync(() => f.Server.Tree.Metrics.ConnectionsOpen == 0, "the server noticing the drop");
        f.Advance(TimeSpan.FromSeconds(3));
        await EventuallyAsync(() => f.Read("Players/beto/status").AsString() == "Offline", "beto's offline status after the grace period");
        await f.IdleAsync();
        Assert.Equal(0, f.Read("OnlinePlayerCount").AsLong());
    }
}
