/*
 * Follows coin transactions from a client's write to the amounts in the players' coinsInput
 * mailboxes. Two barriers are tested: the rules, which deny a write so that the client gets a
 * TreeException, and the coin function, which sees committed transactions and either writes
 * mailbox amounts or refuses, with a metric and a log line. The function works after the commit,
 * so tests call IdleAsync before reading mailboxes, moving the clock or changing the game.
 * TransactAsync returns the transaction's key, under which the credit appears; the debit uses the
 * same key with "_out" added.
 */
using Zandori.Backend.Coins;
using Zandori.Tree.Client;
using Zandori.Tree.Protocol;
using static Zandori.Backend.Tests.Integration.ZandoriServerFixture;

namespace Zandori.Backend.Tests.Integration;

/// <summary>Coin transactions written by real clients, judged by the rules and turned into mailbox amounts by the functions.</summary>
public sealed class EconomyThroughServerTests
{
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
        // A debit is a bare negative number, unlike a credit, which is an object with the payer
        // and the quantity.
        Assert.Equal("-75", f.Json($"Players/bob/coinsInput/{transfer}_out"));
        // Bob has his gift of 1000 and the debit of 75. Alice's two entries are both credits,
        // since a gift has no player to debit.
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
        // These writes do not throw even when they are over a limit, because the rules let them
        // through; the refusal shows only in the missing mailbox entry, the metric and the log.
        var welcomeAgain = await TransactAsync(alice, "WelcomeGift", "alice", 1000);
        var minute = await TransactAsync(alice, "MinuteGift", "alice", 150);
        var minuteTooSoon = await TransactAsync(alice, "MinuteGift", "alice", 150);
        // The first four transactions must be judged before the clock moves, or the repeated
        // MinuteGift could be taken for a later one.
        await f.IdleAsync();
        f.Advance(TimeSpan.FromMinutes(14));
        var minuteLater = await TransactAsync(alice, "MinuteGift", "alice", 150);
        await f.IdleAsync();

        var mailbox = f.Read("Players/alice/coinsInput").Children.Keys.ToHashSet();
        // Of five transactions, the first WelcomeGift, the first MinuteGift and the one 14 minutes
        // later are honoured, which gives the counts of 3 honoured and 2 refused below.
        Assert.Equal(new HashSet<string> { welcome, minute, minuteLater }, mailbox);
        Assert.DoesNotContain(welcomeAgain, mailbox);
        Assert.DoesNotContain(minuteTooSoon, mailbox);
        Assert.Equal(2, f.Server.Functions.Metrics.Get(CoinTransactionFunction.REFUSED_METRIC));
        Assert.Equal(3, f.Server.Functions.Metrics.Get(CoinTransactionFunction.HONOURED_METRIC));
        Assert.Contains(f.Log.Lines, l => l.Contains($"Refused coin transaction {welcomeAgain} (WelcomeGift → alice, 1000) written by alice", StringComparison.Ordinal));
        using var http = new HttpClient { BaseAddress = f.Server.BaseAddress, Timeout = WAIT };
        // The line break in the expected text fixes the end of the number, so a count such as 20
        // would not match.
        Assert.Contains("coin_transactions_refused 2\n", await http.GetStringAsync("/metrics/functions"), StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_host_settles_a_seated_loser_only_up_to_his_stake_and_nobody_debits_a_stranger()
    {
        await using var f = await StartAsync();
        var room = await RoomInPlay.OpenAsync(f);
        await room.PlayAsync();
        await room.ClaimAsync(room.Bob, "bob");
        // Bob's claim has to be processed before the transactions that settle it are written.
        await f.IdleAsync();

        // Carol's stake is 100, so 150 is committed but refused by the function. The refusal
        // leaves the stake unpaid, and the transaction for 100 right after it is honoured.
        var aboveStake = await TransactAsync(room.Alice, "carol", "bob", 150, "r1");
        var stake = await TransactAsync(room.Alice, "carol", "bob", 100, "r1");
        // These two are stopped earlier, by the rules: bob is not the host and names no room, and
        // dave has no seat in r1. The write itself fails, so nothing is committed.
        var stranger = await Assert.ThrowsAsync<TreeException>(() => TransactAsync(room.Bob, "carol", "bob", 100));
        var neverSeated = await Assert.ThrowsAsync<TreeException>(() => TransactAsync(room.Alice, "dave", "bob", 100, "r1"));
        await f.IdleAsync();

        Assert.Equal($$$"""{"{{{stake}}}":{"originId":"carol","quantity":100}}""", f.Json("Players/bob/coinsInput"));
        Assert.Equal($$"""{"{{stake}}_out":-100}""", f.Json("Players/carol/coinsInput"));
        Assert.Equal("null", f.Json("Players/dave/coinsInput"));
        Assert.True(f.Read("Players/bob/coinsInput/" + aboveStake).IsEmpty);
        // Only the 150 is counted, since the function never sees writes that the rules deny.
        Assert.Equal(1, f.Server.Functions.Metrics.Get(CoinTransactionFunction.REFUSED_METRIC));
        Assert.Contains(f.Log.Lines, l => l.Contains($"Refused coin transaction {aboveStake} (carol → bob, 150) written by alice: the amount is above the seat's unpaid stake of 100", StringComparison.Ordinal));
        foreach (var refused in new[] { stranger, neverSeated })
        {
            Assert.Equal(TreeProtocol.Errors.DENIED, refused.Code);
            Assert.Contains("validation failed at /CoinTransactions/", refused.Message, StringComparison.Ordinal);
        }
    }

    [Fact]
    public async Task A_bot_win_fills_the_hosts_pot_which_pays_out_only_to_a_later_human_winner()
    {
        await using var f = await StartAsync();
        var room = await RoomInPlay.OpenAsync(f);
        var pot = room.Alice.Reference("Players").Push().Key!;
        // One update creates the pot as a player with 0 coins and links it to its host and room,
        // so neither half exists without the other.
        await room.Alice.Root.UpdateAsync(new Dictionary<string, object?>
        {
            [$"AccumulativePlayers/{pot}/hostId"] = "alice",
            [$"AccumulativePlayers/{pot}/roomId"] = "r1",
            [$"Players/{pot}/id"] = pot,
            [$"Players/{pot}/coins"] = 0,
        });
        // The bot takes its seat before PlayAsync, so it is part of game 1 and can be claimed as
        // its winner.
        await room.Alice.Reference(RoomInPlay.ROOM).UpdateAsync(new Dictionary<string, object?>
        {
            ["playersIdList/s_bot/playerId"] = "Bot_alice_0_k1",
            ["playersIdList/s_bot/tablesQty"] = 1,
        });

        // Game 1: the host's bot wins; both guests' stakes go into the pot, which pays nobody yet.
        await room.PlayAsync();
        // Alice, as host, claims for her bot and names the pot, which lets the guests' stakes of
        // 100 each go there.
        await room.ClaimAsync(room.Alice, "Bot_alice_0_k1", "Bot_0", pot);
        var fromBob = await TransactAsync(room.Alice, "bob", pot, 100, "r1");
        var fromCarol = await TransactAsync(room.Alice, "carol", pot, 100, "r1");
        // The pot is owed 200 by now, but no human has won since, so this payout is refused.
        var tooEarly = await TransactAsync(room.Alice, pot, "bob", 200);
        // The early payout must be judged while game 1 still stands; after bob's win in game 2 it
        // could be honoured.
        await f.IdleAsync();

        // Game 2: bob wins; the pot pays him, and only him.
        await room.EndGameAsync();
        await room.PlayAsync();
        await room.ClaimAsync(room.Bob, "bob");
        // Carol did not win game 2, so this is refused. It comes before bob's payout, which shows
        // that a refused attempt takes nothing from the pot.
        var toCarol = await TransactAsync(room.Alice, pot, "carol", 200);
        var payout = await TransactAsync(room.Alice, pot, "bob", 200);
        await f.IdleAsync();

        // The pot receives 100 and 100 and pays out 200, so its entries add up to zero.
        Assert.Equal(["100", "100", "-200"], new[] { $"{fromBob}/quantity", $"{fromCarol}/quantity", $"{payout}_out" }.Select(k => f.Json($"Players/{pot}/coinsInput/{k}")));
        Assert.Equal(3, f.Read($"Players/{pot}/coinsInput").Children.Count);
        Assert.Equal("""{"originId":"%POT%","quantity":200}""".Replace("%POT%", pot, StringComparison.Ordinal), f.Json($"Players/bob/coinsInput/{payout}"));
        Assert.True(f.Read("Players/carol/coinsInput/" + toCarol).IsEmpty);
        Assert.True(f.Read("Players/bob/coinsInput/" + tooEarly).IsEmpty);
        // The two refusals are the payout before any human win and the one to carol.
        Assert.Equal(2, f.Server.Functions.Metrics.Get(CoinTransactionFunction.REFUSED_METRIC));
    }
}
