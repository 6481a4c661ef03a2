using Zandori.Backend.Coins;
using Zandori.Tree.Client;
using Zandori.Tree.Protocol;
using static Zandori.Backend.Tests.Integration.ZandoriServerFixture;

namespace Zandori.Backend.Tests.Integration;

/// <summary>Coin transactions written by real clients, judged by the rules and turned into mailbox amounts by the functions.</summary>
public sealed class EconomyThroughServerTests
{
    private const string TABLE = "0,1,2,3,4,5,6,7,8,9,10,11,12,13,14,15";

    [Fact]
    public async Task A_transfer_credits_the_receiver_and_debits_the_payer_while_a_gift_only_credits()
    {
        await using var f = await StartAsync();
        var alice = await f.ConnectAsync("alice");
        var bob = await f.ConnectAsync("bob");
        await AddPlayerAsync(alice, "alice");
        await AddPlayerAsync(bob, "bob");
        var bobsGift = await TransactAsync(bob, "WelcomeGift", "bob", 1000);

        // A player pays only from coins he really received (the server keeps his balance).
        var transfer = await TransactAsync(bob, "bob", "alice", 75);
        var gift = await TransactAsync(alice, "WelcomeGift", "alice", 1000);
        await f.IdleAsync();

        Assert.Equal("""{"originId":"WelcomeGift","quantity":1000}""", f.Json($"Players/alice/coinsInput/{gift}"));
        Assert.Equal("""{"originId":"bob","quantity":75}""", f.Json($"Players/alice/coinsInput/{transfer}"));
        Assert.Equal("-75", f.Json($"Players/bob/coinsInput/{transfer}_out"));
        Assert.Equal(2, f.Read("Players/bob/coinsInput").Children.Count);
        // The owner reads his own mailbox through the tree, as his client applies it.
        Assert.Equal(2, (await alice.Reference("Players/alice/coinsInput").GetAsync()).ChildrenCount);
    }

    [Fact]
    public async Task Gifts_past_their_server_side_limits_pass_the_rules_but_write_no_mailbox_amount()
    {
        await using var f = await StartAsync();
        var alice = await f.ConnectAsync("alice");
        await AddPlayerAsync(alice, "alice");

        var welcome = await TransactAsync(alice, "WelcomeGift", "alice", 1000);
        var welcomeAgain = await TransactAsync(alice, "WelcomeGift", "alice", 1000);
        var minute = await TransactAsync(alice, "MinuteGift", "alice", 150);
        var minuteTooSoon = await TransactAsync(alice, "MinuteGift", "alice", 150);
        await f.IdleAsync();
        f.Advance(TimeSpan.FromMinutes(14));
        var minuteLater = await TransactAsync(alice, "MinuteGift", "alice", 150);
        await f.IdleAsync();

        var mailbox = f.Read("Players/alice/coinsInput").Children.Keys.ToHashSet();
        Assert.Equal(new HashSet<string> { welcome, minute, minuteLater }, mailbox);
        Assert.DoesNotContain(welcomeAgain, mailbox);
        Assert.DoesNotContain(minuteTooSoon, mailbox);
        Assert.Equal(2, f.Server.Functions.Metrics.Get(CoinTransactionFunction.REFUSED_METRIC));
        Assert.Equal(3, f.Server.Functions.Metrics.Get(CoinTransactionFunction.HONOURED_METRIC));
        Assert.Contains(f.Log.Lines, l => l.Contains($"Refused coin transaction {welcomeAgain} (WelcomeGift → alice, 1000) written by alice", StringComparison.Ordinal));
        using var http = new HttpClient { BaseAddress = f.Server.BaseAddress, Timeout = WAIT };
        Assert.Contains("coin_transactions_refused 2\n", await http.GetStringAsync("/metrics/functions"), StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_host_settles_a_seated_loser_only_up_to_his_stake_and_nobody_debits_a_stranger()
    {
        await using var f = await StartAsync();
        var (alice, bob, carol, dave) = (await f.ConnectAsync("alice"), await f.ConnectAsync("bob"), await f.ConnectAsync("carol"), await f.ConnectAsync("dave"));
        foreach (var (player, name) in new[] { (alice, "alice"), (bob, "bob"), (carol, "carol"), (dave, "dave") })
        {
            await AddPlayerAsync(player, name);
            await player.Reference($"Players/{name}/tablesDic/t1").SetRawJsonAsync($$"""
                { "name": "Tabla_0", "isFavorite": false, "tablePanels": "{{TABLE}}", "dateTime": "", "victories": 0, "groupIds": "", "timestamp": { ".sv": "timestamp" } }
                """);
        }

        // alice hosts r1 at a bet of 100; bob and carol sit with one table each; dave never sits.
        await alice.Reference("PrivateRooms/r1").SetRawJsonAsync("""
            { "id": "r1", "playerHostId": "alice", "name": "Mesa de alice", "password": "", "maxPlayers": 16, "cantadaSpeed": 6,
              "victoryTypes": "0", "betPerTable": 100, "state": "InLobby", "playerCount": 0, "accumulatedCoins": 0,
              "lastWinner": { "playerId": "", "winStreak": 0, "emblemType": "" } }
            """);
        foreach (var (player, name) in new[] { (bob, "bob"), (carol, "carol") })
        {
            await player.Reference("PrivateRooms/r1").UpdateAsync(new Dictionary<string, object?>
            {
                [$"playersIdList/s_{name}/playerId"] = name,
                [$"playersIdList/s_{name}/tablesQty"] = 0,
                [$"seats/{name}"] = $"s_{name}",
            });
            await player.Reference($"PrivateRooms/r1/playersIdList/s_{name}/tablesQty").SetAsync(1);
        }

        await alice.Reference("PrivateRooms/r1/state").SetAsync("InGame");
        foreach (var card in new[] { 3, 0, 2, 1 })
        {
            await alice.Reference("PrivateRooms/r1/calleddCardsDic").Push().SetAsync(card);
        }

        await bob.Reference("PrivateRooms/r1/Buenas").SetRawJsonAsync($$"""
            { "playerId": "bob", "winningTable": "{{TABLE}}", "winningTableId": "t1", "victoryIndex": 0, "victoryType": 0, "botName": "", "accumulativeCoinId": "" }
            """);
        await f.IdleAsync();

        var aboveStake = await TransactAsync(alice, "carol", "bob", 150, "r1");
        var stake = await TransactAsync(alice, "carol", "bob", 100, "r1");
        var stranger = await Assert.ThrowsAsync<TreeException>(() => TransactAsync(bob, "carol", "bob", 100));
        var neverSeated = await Assert.ThrowsAsync<TreeException>(() => TransactAsync(alice, "dave", "bob", 100, "r1"));
        await f.IdleAsync();
        Assert.Contains(f.Log.Lines, l => l.Contains($"Refused coin transaction {aboveStake} (carol → bob, 150) written by alice: the amount is above the seat's unpaid stake of 100", StringComparison.Ordinal));

        Assert.Equal($$$"""{"{{{stake}}}":{"originId":"carol","quantity":100}}""", f.Json("Players/bob/coinsInput"));
        Assert.Equal($$"""{"{{stake}}_out":-100}""", f.Json("Players/carol/coinsInput"));
        Assert.Equal("null", f.Json("Players/dave/coinsInput"));
        Assert.True(f.Read("Players/bob/coinsInput/" + aboveStake).IsEmpty);
        Assert.Equal(1, f.Server.Functions.Metrics.Get(CoinTransactionFunction.REFUSED_METRIC));
        foreach (var refused in new[] { stranger, neverSeated })
        {
            Assert.Equal(TreeProtocol.Errors.DENIED, refused.Code);
            Assert.Contains("validation failed at /CoinTransactions/", refused.Message, StringComparison.Ordinal);
        }
    }
}
