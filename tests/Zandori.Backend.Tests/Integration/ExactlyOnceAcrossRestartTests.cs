/*
 * Checks that functions triggered by a committed write still run, and run once, when the server
 * goes down before they do. Both tests start the fixture with functions off, so transactions
 * commit while their triggers stay stored in the tree. KillAndRestartAsync or RestartAsync then
 * brings the server back, and IdleAsync must be awaited before reading, because the coin inboxes
 * fill only as the pending triggers run.
 */
using Zandori.Tree.Server.Composition;
using static Zandori.Backend.Tests.Integration.ZandoriServerFixture;

namespace Zandori.Backend.Tests.Integration;

/// <summary>Every triggering write runs its function exactly once, also when the server stops between the commit and the run.</summary>
public sealed class ExactlyOnceAcrossRestartTests
{
    [Fact]
    public async Task A_trigger_left_pending_by_a_kill_runs_once_after_the_restart_and_never_again()
    {
        // The functions never run in the first life: the write and its pending trigger reach the log, then the process dies.
        await using var f = await StartAsync(runFunctions: false);
        var ana = await f.ConnectAsync("ana");
        var beto = await f.ConnectAsync("beto");
        await AddPlayerAsync(ana, "ana");
        await AddPlayerAsync(beto, "beto");
        var gift = await TransactAsync(beto, "WelcomeGift", "beto", 1000);
        var transfer = await TransactAsync(beto, "beto", "ana", 40);
        // An empty inbox beside a stored trigger proves the work is still pending; without it, the
        // later checks could pass on coins moved before the kill.
        Assert.True(f.Read("Players/ana/coinsInput").IsEmpty);
        Assert.NotEmpty(f.Read(TreeFunctionStore.TRIGGERS).Children);

        await f.KillAndRestartAsync();
        await f.IdleAsync();
        Assert.Equal($$$"""{"{{{transfer}}}":{"originId":"beto","quantity":40}}""", f.Json("Players/ana/coinsInput"));
        // The payer's side of a transfer is stored under the transfer's key plus "_out", next to
        // the gift that funded it.
        Assert.Equal([gift, transfer + "_out"], f.Read("Players/beto/coinsInput").Children.Keys.Order(StringComparer.Ordinal));
        Assert.True(f.Read(TreeFunctionStore.TRIGGERS).IsEmpty);

        await f.KillAndRestartAsync();
        await f.IdleAsync();
        Assert.Equal($$$"""{"{{{transfer}}}":{"originId":"beto","quantity":40}}""", f.Json("Players/ana/coinsInput"));
        Assert.Equal([gift, transfer + "_out"], f.Read("Players/beto/coinsInput").Children.Keys.Order(StringComparer.Ordinal));
    }

    [Fact]
    public async Task A_gift_replayed_after_a_stop_still_counts_against_its_limit()
    {
        await using var f = await StartAsync(runFunctions: false);
        var ana = await f.ConnectAsync("ana");
        await AddPlayerAsync(ana, "ana");
        var first = await TransactAsync(ana, "WelcomeGift", "ana", 1000);
        var second = await TransactAsync(ana, "WelcomeGift", "ana", 1000);

        await f.RestartAsync();
        await f.IdleAsync();

        // Both gifts were pending together, yet only the earlier is paid: replay must count the
        // first before it judges the second.
        Assert.Equal([first], f.Read("Players/ana/coinsInput").Children.Keys);
        Assert.DoesNotContain(second, f.Read("Players/ana/coinsInput").Children.Keys);
    }
}
