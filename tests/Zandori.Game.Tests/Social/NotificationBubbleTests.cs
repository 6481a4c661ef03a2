/*
 * Follows notification bubbles from creation through the queue to their end, on the client's own
 * clock. A new bubble waits unseen until the controller releases it, which isInit reveals; it then
 * rises, fades near the header and is destroyed. The tests cover the spacing between releases, the
 * lifetime of queued bubbles, visibility, the look chosen from type and origin, and the gap
 * between neighbours. Time passes only as the host steps its frames, so the durations given to it
 * are what the checks rest on.
 */
using Zandori.Game.Shell;
using Zandori.Game.Shell.Templates;
using Zandori.Game.Tests.Support;

namespace Zandori.Game.Tests.Social;

[Collection(GameServerCollection.Name)]
public sealed class NotificationBubbleTests(GameServerFixture server)
{
    [Fact]
    public async Task Bubbles_are_released_at_least_half_a_second_apart_and_never_outlive_thirty_seconds()
    {
        await using var client = TestClient.Start(server);
        var bubbles = client.App.notificationsController;
        // Both bubbles are made in the same frame, so only the spacing rule can separate their
        // releases.
        var first = bubbles.CreateNotification(Globals.NotificationType.CoinsIn, null, "$150", "WelcomeGift");
        var second = bubbles.CreateNotification(Globals.NotificationType.CoinsIn, null, "$25", string.Empty);
        client.Host.Step(2);
        Assert.True(first.isInit);
        Assert.False(second.isInit);
        // Just over 0.4 s after the first release the second must still wait; the next 0.5 s
        // carries it past the half-second mark.
        client.Host.RunFor(0.4);
        Assert.False(second.isInit);
        client.Host.RunFor(0.5);
        Assert.True(second.isInit);

        // Released bubbles rise for 6 seconds; one still queued is destroyed 30 seconds after it was made.
        bubbles.notificationsOn = false;
        // Turning notifications off holds the queue. The 0.6 s lets the spacing after the second
        // bubble run out, so the next one is kept back by the switch alone.
        client.Host.RunFor(0.6);
        var waiting = bubbles.CreateNotification(Globals.NotificationType.LevelUp, null, "Nivel 3", string.Empty);
        // By now the first bubble is well past its 6 seconds, while the waiting one is only 6.5
        // seconds old.
        client.Host.RunFor(6.5);
        Assert.True(first.IsDestroyed);
        Assert.False(waiting.isInit);
        Assert.False(waiting.IsDestroyed);
        // 6.5 + 24 = 30.5 seconds since it was made, just over the limit, though it was never
        // released.
        client.Host.RunFor(24);
        Assert.True(waiting.IsDestroyed);
    }

    [Fact]
    public async Task A_bubble_shows_only_between_its_release_and_the_header_band()
    {
        await using var client = TestClient.Start(server);
        var bubbles = client.App.notificationsController;
        // This earlier bubble takes the first release, which keeps the next one in the queue long
        // enough to be looked at.
        bubbles.CreateNotification(Globals.NotificationType.CoinsIn, null, "$150", "WelcomeGift");
        var queued = bubbles.CreateNotification(Globals.NotificationType.CoinsOut, null, "-$500", string.Empty);
        var group = queued.Node.GetComponent<Zandori.Engine.UI.CanvasGroup>()!;

        // Waiting in the queue it is unseen, caption included (it would sit on the hint line at its starting point).
        client.Host.Step(2);
        Assert.False(queued.isInit);
        Assert.Equal(0, group.Alpha);

        // Once it rises it shows; by the time its top edge nears the header band it is gone.
        client.Host.RunUntil(() => queued.isInit && queued.Node.Rect.WorldPivot.Y < 1300);
        Assert.Equal(1, group.Alpha);
        // The top edge is the pivot's Y less half the height. Destruction also ends the run,
        // because a destroyed bubble would no longer move up to the limit.
        client.Host.RunUntil(() => queued.IsDestroyed || queued.Node.Rect.WorldPivot.Y - (queued.finalSize.Y / 2) < 430);
        Assert.True(queued.IsDestroyed || group.Alpha == 0);
    }

    [Fact]
    public async Task Coin_bubbles_choose_their_icon_and_colour_by_origin()
    {
        await using var client = TestClient.Start(server);
        var bubbles = client.App.notificationsController;

        var gift = bubbles.CreateNotification(Globals.NotificationType.CoinsIn, null, "$1000", "WelcomeGift");
        Assert.Equal("$", gift.mainGlyph.Content);
        Assert.Equal("+", gift.secondGlyph.Content);
        // Marker colour 0 goes with incoming coins, colour 1 with outgoing ones.
        Assert.Equal(Theme.BubbleMarkerColors[0], gift.secondBackground.Color);
        Assert.Equal("$1000", gift.messageText.Content);

        var paid = bubbles.CreateNotification(Globals.NotificationType.CoinsOut, null, "-$500", "unJugador");
        var lost = Theme.BubbleMarkerColors[1];
        // X2 writes each channel as two hex digits, so a 5 becomes 05 and the colour tag keeps its
        // six digits.
        Assert.Equal($"<size=40><color=#{lost.R:X2}{lost.G:X2}{lost.B:X2}>-$500", paid.messageText.Content);

        // In a match, coins from someone not in the room come from the pot.
        client.Main.gameState = MainController.GameState.Playing;
        var pot = bubbles.CreateNotification(Globals.NotificationType.CoinsIn, null, "$300", "-potKey");
        Assert.StartsWith("ACUMULADO\n<size=40>", pot.messageText.Content, StringComparison.Ordinal);
        client.Main.gameState = MainController.GameState.LoggedIn;

        // The number in the bot's id, here 2, selects the difficulty colour.
        var bot = bubbles.CreateNotification(Globals.NotificationType.PlayerIn, null, "Entró un bot", "Bot_host_2_key");
        Assert.Equal(client.App.botWindowComponent.dificultyColors[2], bot.mainBackground.Color);
        // The sizes are indexed by the numeric value of the notification type, so the order of
        // that enum and of this array must stay in step.
        Assert.Equal(160, bubbles.notificationSizes[(int)Globals.NotificationType.LevelUp]);
        Assert.Equal(140, bubbles.notificationSizes[(int)Globals.NotificationType.PlayerIn]);
    }

    [Fact]
    public async Task Players_arriving_together_rise_one_above_the_other_and_wait_unseen_until_their_turn()
    {
        await using var client = TestClient.Start(server);
        var bubbles = client.App.notificationsController;
        var arrivals = Enumerable.Range(0, 4).Select(i => bubbles.CreateNotification(Globals.NotificationType.PlayerIn, null, "Bot_" + i, "Bot_host_0_k" + i)).ToList();
        // Joins icon and caption into one box: the wider of the two at each side, from the icon's
        // top to the caption's bottom.
        static Engine.Rendering.Rect Drawn(Game.Social.NotificationBubbleComponent b)
        {
            var icon = b.Node.Find("Icon")!.Rect.WorldRect;
            var caption = b.Node.Find("Message")!.Rect.WorldRect;
            return Engine.Rendering.Rect.FromEdges(Math.Min(icon.XMin, caption.XMin), icon.YMin, Math.Max(icon.XMax, caption.XMax), caption.YMax);
        }

        // Every frame is checked, as an overlap could last only a moment. At 60 frames a second,
        // 240 frames are 4 seconds, ample for four releases half a second apart.
        for (var frame = 0; frame < 240; frame++)
        {
            client.Host.Step();
            var shown = arrivals.Where(b => !b.IsDestroyed && b.isInit).ToList();
            Assert.All(arrivals.Where(b => !b.IsDestroyed && !b.isInit), b => Assert.Equal(0, b.Node.GetComponent<Engine.UI.CanvasGroup>()!.Alpha));
            for (var i = 1; i < shown.Count; i++)
            {
                // The list keeps the order of creation, so the earlier bubble is the higher one
                // and its bottom edge must not pass the next one's top.
                var (above, below) = (Drawn(shown[i - 1]), Drawn(shown[i]));
                Assert.True(above.YMax <= below.YMin, $"frame {frame}: bubble {i} overlaps the one before it");
            }
        }

        // Without this the loop could pass with fewer than two bubbles ever shown.
        Assert.All(arrivals, b => Assert.True(b.isInit));
    }
}
