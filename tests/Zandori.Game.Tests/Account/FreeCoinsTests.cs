/*
 * Follows a video from the tile's prompt, through the ads provider, to its effect on the balance
 * and the counters. OpenVideo takes the steps a player would and leaves a rewarded video on
 * screen, and the tests then move engine time to close it early or let it end. The other tests
 * prepare state directly: a used-up daily allowance on the server, or the count of games played
 * that decides when a plain video appears.
 */
using Zandori.Game.Account;
using Zandori.Game.Platform.Ads;
using Zandori.Game.Tests.Support;

namespace Zandori.Game.Tests.Account;

/// <summary>The free-coins tile and the house ads: the rewarded video pays only when watched to its end, through the server.</summary>
[Collection(GameServerCollection.Name)]
public sealed class FreeCoinsTests(GameServerFixture server)
{
    [Fact]
    public async Task A_rewarded_video_watched_to_its_end_pays_500_once_and_one_closed_early_pays_nothing()
    {
        await using var client = TestClient.Start(server);
        var id = client.SignUp(server.NewEmail());
        client.WaitFor(() => client.Main.myPlayer.coins == 1000, "the welcome gift");
        var view = ((HouseAdsProvider)client.App.adsController.provider).View!;

        // Closed half-way: skipped, nothing paid.
        OpenVideo(client);
        // Seven of the fifteen seconds, so the video is still running when it is closed. The range
        // below leaves room for the frames spent on opening it.
        client.Host.RunFor(7);
        Assert.True(view.IsPlaying);
        Assert.InRange(view.Elapsed, 6.9f, 7.5f);
        // The back action leaves the video playing; the close button is what ends it.
        client.Back();
        Assert.True(view.IsPlaying);
        client.Click(view.CloseButton);
        Assert.False(view.IsPlaying);
        client.Settle();
        Assert.False(client.PromptShows("¡Genial!"));

        // Watched to the end: the reward prompt and one honoured transaction of 500.
        OpenVideo(client);
        // Half a second past the end, 15.5 in all, so the finish does not hang on the exact last
        // frame.
        client.Host.RunFor(HouseAdsCatalogSeconds + 0.5);
        Assert.False(view.IsPlaying);
        Assert.True(client.PromptShows("¡Genial!"));
        Assert.Equal("¡Aqui tienes tu recompensa!\n$500", client.Prompt.messageText.Content);
        client.WaitFor(() => client.Main.myPlayer.coins == 1500, "the reward in the balance");
        // The balance of 1500 shows one payment arrived; counting this player's records shows that
        // exactly one was written.
        Assert.Equal(1, server.Node("CoinTransactions").Children.Values.Count(t =>
            t.GetChild("originId").AsString() == "VideoAdReward" && t.GetChild("destinyId").AsString() == id));
    }

    [Fact]
    public async Task When_the_days_rewards_are_used_up_no_video_is_offered()
    {
        await using var client = TestClient.Start(server);
        var id = client.SignUp(server.NewEmail());
        // Whole days since the Unix epoch in UTC, by integer division: 172,800,000 ms gives day 2.
        // The stored count applies to the day written beside it.
        var today = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() / 86_400_000;
        server.Write($"_functions/gifts/{id}", $$"""{"videoDay":{{today}},"videoCount":20}""");

        client.Click(Tile(client, "FreeCoinsButton"));
        Assert.True(client.PromptShows("¡Monedas GRATIS!"));
        client.Settle(0.5);
        client.Click(client.Prompt.buttons[0]);
        client.WaitFor(() => client.PromptShows("Sin videos por ahora"), "the no-video answer");
        Assert.False(client.App.adsController.IsVideoShowing);
    }

    [Fact]
    public async Task The_fifth_game_started_brings_a_plain_video_on_the_way_back_and_an_earlier_run_alone_does_not()
    {
        await using var client = TestClient.Start(server);
        client.SignUp(server.NewEmail());
        var ads = client.App.adsController;

        // Seven games counted in an earlier run, none ended in this one: no video.
        ads.playedGames = 7;
        client.Main.StartRoutine(client.Main.ChangeWindow());
        client.Settle(0.3);
        Assert.False(ads.IsVideoShowing);

        // Cleared so that the five starts below bring the count to exactly 5.
        ads.playedGames = 0;
        for (var i = 0; i < 5; i++)
        {
            ads.Handle_RoomState("InGame");
        }

        ads.Handle_RoomState("WaitingNextGame,15");
        // The count is also kept in the settings, and it stays at 5 until the video is shown;
        // showing it resets both copies.
        Assert.Equal(5, client.App.Settings.GetInt(AdsController.PLAYED_GAMES_KEY));
        client.WaitFor(() => ads.provider.IsReady(AdsController.regularVideoAdId), "the plain video");
        client.Main.StartRoutine(client.Main.ChangeWindow());
        client.WaitFor(() => ads.IsVideoShowing, "the plain video on screen");
        Assert.Equal(0, ads.playedGames);
        Assert.Equal(0, client.App.Settings.GetInt(AdsController.PLAYED_GAMES_KEY));
    }

    /// <summary>
    /// Has to match the length of the video served; a longer video would still be playing when the
    /// test expects it to have ended.
    /// </summary>
    private const double HouseAdsCatalogSeconds = 15;

    private static void OpenVideo(TestClient client)
    {
        client.Click(Tile(client, "FreeCoinsButton"));
        Assert.True(client.PromptShows("¡Monedas GRATIS!"));
        // Waits for a video before accepting, because accepting with none available leads to the
        // "Sin videos por ahora" prompt instead.
        client.WaitFor(() => client.App.adsController.provider.IsReady(AdsController.videoRewarId), "a rewarded video from the server");
        client.Click(client.Prompt.buttons[0]);
        Assert.True(client.App.adsController.IsVideoShowing);
    }

    internal static Engine.UI.Button Tile(TestClient client, string name) =>
        client.Main.mainWindow.FindDescendant(name)!.GetComponent<Engine.UI.Button>()!;
}
