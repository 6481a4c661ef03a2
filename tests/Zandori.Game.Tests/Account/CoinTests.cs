/*
 * Drives a whole client against a game server and compares the balance on screen, in memory and in
 * the server's tree. Amounts reach a player as children of a mailbox node, which the client
 * applies to the balance and clears. The tests write to that mailbox directly, wait for the
 * client's queue to empty and then read the stored results. StatsEarned reads the total of gains,
 * which is kept apart from the balance.
 */
using System.Text.Json;
using Zandori.Game.Shell;
using Zandori.Game.Social;
using Zandori.Game.Tests.Support;

namespace Zandori.Game.Tests.Account;

[Collection(GameServerCollection.Name)]
public sealed class CoinTests(GameServerFixture server)
{
    [Fact]
    public async Task Mailbox_amounts_arriving_together_are_each_applied_once_in_both_forms()
    {
        await using var client = TestClient.Start(server);
        var id = client.SignUp(server.NewEmail());
        client.WaitFor(() => client.Main.playerInfo_coinsText.Content == "$1,000", "the welcome gift");
        // The gift has to be in the statistics before the mailbox is filled, so that the later
        // total is 1000 plus the new gains.
        client.WaitFor(() => StatsEarned(id) == 1000, "the gift in the statistics");

        // One commit puts three children in the mailbox at once: a debit, a payment from a player, a bare credit.
        server.Write(TreePaths.PlayerCoinsInput(id), """{"a1":-500,"a2":{"originId":"otroJugador","quantity":150},"a3":25}""");
        // 1000 - 500 + 150 + 25 = 675.
        client.WaitFor(() => client.Main.playerInfo_coinsText.Content == "$675", "all three amounts");
        client.WaitFor(() => client.App.coinController.PendingCount == 0, "the queue to empty");
        // The extra time lets a second application of the same amount show itself before the
        // balance is compared.
        client.Settle();

        Assert.Equal("675", server.Read(TreePaths.PlayerCoins(id)));
        Assert.Equal(675, client.Main.myPlayer.coins);
        Assert.Equal("null", server.Read(TreePaths.PlayerCoinsInput(id)));
        // Gains alone add up here: 1000 + 150 + 25 = 1175, with the debit of 500 left out.
        client.WaitFor(() => StatsEarned(id) == 1175, "the gains in the statistics");

        var bubbles = client.App.notificationsController.notificationsParent.Children
            .Select(n => n.GetComponent<NotificationBubbleComponent>()!)
            .Where(b => b.Type is Globals.NotificationType.CoinsIn or Globals.NotificationType.CoinsOut)
            .ToList();
        Assert.Contains(bubbles, b => b.Type == Globals.NotificationType.CoinsOut && b.messageText.Content == "-$500");
        // The payment from a player has other text before its amount, so its ending is compared;
        // the bare credit is compared whole.
        Assert.Contains(bubbles, b => b.Type == Globals.NotificationType.CoinsIn && b.messageText.Content.EndsWith(">$150", StringComparison.Ordinal));
        Assert.Contains(bubbles, b => b.Type == Globals.NotificationType.CoinsIn && b.messageText.Content == "$25");
    }

    [Fact]
    public async Task An_amount_arriving_as_the_player_logs_out_is_neither_lost_nor_applied_twice()
    {
        var email = server.NewEmail();
        string id;
        await using (var client = TestClient.Start(server))
        {
            id = client.SignIn(email);
            client.WaitFor(() => client.Main.myPlayer.coins == 1000, "the welcome gift");
            server.Write(TreePaths.PlayerCoinsInputEntry(id, "tarde"), "300");
            // A single frame, so that the log-out overlaps the amount's arrival.
            client.Host.Step();
            client.App.loginController.LogOut();
            client.Settle(0.5);
        }

        // Applied before the connection closed, or still waiting in the mailbox for the next session.
        var coins = long.Parse(server.Read(TreePaths.PlayerCoins(id)), System.Globalization.CultureInfo.InvariantCulture);
        var waiting = server.Read(TreePaths.PlayerCoinsInputEntry(id, "tarde"));
        // Balance and mailbox must agree: 1300 with the entry still there could pay twice, and
        // 1000 with it gone would have lost the 300.
        Assert.True((coins == 1300 && waiting == "null") || (coins == 1000 && waiting == "300"), $"coins {coins}, mailbox {waiting}");

        await using var again = TestClient.Start(server);
        again.SignIn(email);
        again.WaitFor(() => again.Main.myPlayer.coins == 1300, "the amount, once");
        again.Settle();
        Assert.Equal("1300", server.Read(TreePaths.PlayerCoins(id)));
    }

    [Fact]
    public async Task A_transaction_of_nothing_writes_no_record()
    {
        await using var client = TestClient.Start(server);
        var id = client.SignIn(server.NewEmail());
        client.App.coinController.SetCoinTransaction("MinuteGift", id, 0);
        client.App.coinController.SetCoinTransaction("MinuteGift", id, -150);
        client.Settle();
        // The server is shared with other tests, so a record counts when both its origin and this
        // new player's id match.
        Assert.DoesNotContain(
            server.Node(TreePaths.CoinTransactions).Children.Values,
            t => JsonDocument.Parse(Tree.Data.TreeJson.Write(t, false)).RootElement.GetProperty("originId").GetString() == "MinuteGift" &&
                 JsonDocument.Parse(Tree.Data.TreeJson.Write(t, false)).RootElement.GetProperty("destinyId").GetString() == id);
    }

    private long StatsEarned(string id)
    {
        // An absent node reads as the text "null". That and a record without the total both give
        // zero, so WaitFor can poll before the statistics exist.
        var json = server.Read(TreePaths.PlayerStatsOf(id));
        return json == "null" ? 0 : JsonDocument.Parse(json).RootElement.TryGetProperty("totalCoinsEarned", out var v) ? v.GetInt64() : 0;
    }
}
