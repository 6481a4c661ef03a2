using Zandori.Game.Shell;
using Zandori.Game.Tests.Platform;
using Zandori.Game.Tests.Support;

namespace Zandori.Game.Tests.Account;

/// <summary>
/// Minute and daily gifts of a whole client against a server of its own whose clock the test moves: one second of
/// engine time per frame and one second on the server, then the network answers with both clocks held still.
/// </summary>
public sealed class GiftTests : IAsyncLifetime
{
    private readonly ManualClock clock = new();
    private GameServerFixture server = null!;

    public async Task InitializeAsync()
    {
        server = new GameServerFixture { Clock = clock };
        await server.InitializeAsync();
    }

    public Task DisposeAsync() => server.DisposeAsync();

    [Fact]
    public async Task A_session_open_46_minutes_gets_three_minute_gifts_and_one_reopened_after_14_minutes_none_early()
    {
        var email = server.NewEmail();
        string id;
        await using (var client = TestClient.Start(server))
        {
            id = client.SignUp(email);
            var signedUp = clock.GetUtcNow().UtcDateTime;
            RunSeconds(client, 46 * 60);
            Assert.Equal(3, MinuteGiftsWritten(id));

            // A new player's daily gift is announced at the first tick, and not again within the day.
            var daily = GiftClockOf(server.Read(TreePaths.Player(id) + "/lastDailyGiftDateTime"));
            Assert.InRange(daily, signedUp, signedUp.AddSeconds(5));
            await server.FunctionsIdleAsync();
            Assert.Equal("1450", server.Read($"_functions/balances/{id}"));
            client.WaitFor(() => client.Main.myPlayer.coins == 1450, "the three gifts in the balance");
        }

        // Back 14 minutes after the last gift: the countdown shows the minute left, and the gift waits for it.
        var last = GiftClockOf(server.Read(TreePaths.Player(id) + "/lastMinutesGiftDateTime"));
        clock.Advance(last + TimeSpan.FromMinutes(14) - clock.GetUtcNow().UtcDateTime);
        await using (var again = TestClient.Start(server))
        {
            again.SignIn(email);
            RunSeconds(again, 2);
            Assert.StartsWith("Regalo chico en: 00:5", again.Main.minuteGiftText.Content, StringComparison.Ordinal);
            RunSeconds(again, 50);
            Assert.Equal(3, MinuteGiftsWritten(id));
            RunSeconds(again, 15);
            Assert.Equal(4, MinuteGiftsWritten(id));

            // Logging out and in again runs one clock, not a second one beside the first: a second a tick.
            again.App.loginController.LogOut();
            again.WaitForLoginChoice();
            again.SignIn(email);
            RunSeconds(again, 1);
            var before = again.Main.minuteGiftText.Content;
            RunSeconds(again, 10);
            Assert.Equal(Seconds(before) - 10, Seconds(again.Main.minuteGiftText.Content));
        }

        await server.FunctionsIdleAsync();
        Assert.Equal("1600", server.Read($"_functions/balances/{id}"));
    }

    // Runs one-second frames, moving the server's clock with the engine's; after a gift is given, lets its stamp
    // and refresh land before time moves on.
    private void RunSeconds(TestClient client, int seconds)
    {
        var main = client.Main;
        client.Host.FrameSeconds = 1e-5;
        client.WaitFor(() => main.minuteGiftText.Content.Length > 0, "the gift clock's first tick");
        for (var s = 0; s < seconds; s++)
        {
            clock.Advance(TimeSpan.FromSeconds(1));
            client.Host.FrameSeconds = 1;
            client.Host.Step();
            client.Host.FrameSeconds = 1e-5;
            if (main.gotGift[0] || main.gotGift[1])
            {
                client.WaitFor(() => !main.gotGift[0] && !main.gotGift[1] && client.App.coinController.PendingCount == 0, "the gift's stamp and refresh");
            }
        }

        client.Host.FrameSeconds = 1.0 / 60;
    }

    // The seconds left of a "Regalo chico en: MM:SS" text.
    private static int Seconds(string text)
    {
        var parts = text["Regalo chico en: ".Length..].Split(':');
        return (int.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture) * 60) + int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture);
    }

    private int MinuteGiftsWritten(string playerId) =>
        server.Node("CoinTransactions").Children.Values.Count(t =>
            t.GetChild("originId").AsString() == "MinuteGift" && t.GetChild("destinyId").AsString() == playerId);

    private static DateTime GiftClockOf(string ms) => Zandori.Game.Account.GiftClock.FromMs(long.Parse(ms, System.Globalization.CultureInfo.InvariantCulture));
}
