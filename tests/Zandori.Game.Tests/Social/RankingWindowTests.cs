/*
 * Seeds six rivals and the signed-in player, opens the window and walks its tabs, comparing the
 * places shown with the order the seeded figures demand. The figures are built so that each tab
 * has its own expected leader. Since the server is shared, the seeded figures and the exclusion
 * are removed at the end, even after a failure.
 */
using Zandori.Game.Shell;
using Zandori.Game.Social;
using Zandori.Game.Tests.Account;
using Zandori.Game.Tests.Support;

namespace Zandori.Game.Tests.Social;

/// <summary>The ranking window, opened from its tile, over figures the server counted (seeded here with its rights).</summary>
[Collection(GameServerCollection.Name)]
public sealed class RankingWindowTests(GameServerFixture server)
{
    [Fact]
    public async Task The_window_ranks_by_the_servers_figures_leaves_out_excluded_ids_and_marks_the_own_place()
    {
        await using var client = TestClient.Start(server);
        var me = client.SignUp(server.NewEmail());

        // The shared server holds other tests' players too: the seeded figures stand far above theirs.
        var rivals = Enumerable.Range(0, 6).Select(i => $"rival{i}_{Guid.NewGuid():N}").ToList();
        // Games played and host time rise with i while wins fall, so the order turns round between
        // tabs: rival 5 would lead the first, rival 0 leads by wins.
        for (var i = 0; i < rivals.Count; i++)
        {
            server.Write(TreePaths.Player(rivals[i]), $$"""{"id":"{{rivals[i]}}","name":"Rival {{i}}"}""");
            server.Write($"RankingStats/{rivals[i]}", $$"""{"playedGames":{{9_000_000 + i}},"wonGames":{{8_000_000 - i}},"hostTime":{{93_600 + i}}}""");
        }

        // One game fewer than rival 0 puts the player sixth, right behind the five rivals left
        // after the exclusion.
        server.Write($"RankingStats/{me}", """{"playedGames":8999999,"wonGames":1}""");
        // A huge win count in the player's own statistics, which the ranking must not read.
        server.Write($"PlayerStats/{me}", """{"wonGames":9000000000000000000}""");
        var excludedKey = "x" + Guid.NewGuid().ToString("N");
        // The excluded id is the value; the key is arbitrary and random, so that this entry alone
        // can be removed later.
        server.Write($"RankingExcludeIds/{excludedKey}", $"\"{rivals[5]}\"");
        try
        {
            client.Click(FreeCoinsTests.Tile(client, "RankingButton"));
            var ranking = client.App.rankingComponent;
            Assert.True(ranking.rankingsPanel.ActiveSelf);
            client.WaitFor(() => !client.Main.loadingPanel.ActiveSelf && ranking.currentRankingIndex == 0, "the rankings");

            // First places followed by the others make one list in which the index is the rank
            // minus one.
            var places = ranking.firstPlacePanels.Concat(ranking.otherPlacePanels).ToList();
            Assert.Equal("JUEGOS JUGADOS", ranking.rankingTitleText.Content);
            Assert.Equal(["Rival 4", "Rival 3", "Rival 2", "Rival 1", "Rival 0"], places.Take(5).Select(p => p.playerName.Content));
            Assert.Equal("9000004", places[0].playerScore.Content);
            Assert.Equal(me, places[5].PlayerId);
            Assert.True(places[5].itsYouBackImage.ActiveSelf);
            Assert.False(places[0].itsYouBackImage.ActiveSelf);
            Assert.DoesNotContain(places, p => p.PlayerId == rivals[5]);

            // The forged statistic moves nothing: by wins the player stands below every rival.
            client.Click(ranking.tabButtons[1]);
            Assert.Equal("JUEGOS GANADOS", ranking.rankingTitleText.Content);
            Assert.Equal("Rival 0", places[0].playerName.Content);
            // An index above 4 also proves the player was found, as a missing one would give -1.
            Assert.True(places.FindIndex(p => p.PlayerId == me) > 4);

            client.Click(ranking.tabButtons[5]);
            // Rival 4 leads with 93604 seconds, which is 26 hours and 4 seconds; rival 5 is left
            // out here too.
            Assert.Equal("26h:00m:04s", places[0].playerScore.Content);

            client.Back();
            Assert.False(ranking.rankingsPanel.ActiveSelf);
        }
        finally
        {
            // Writing null removes a node from the tree.
            server.Write($"RankingExcludeIds/{excludedKey}", "null");
            foreach (var id in rivals.Append(me))
            {
                server.Write($"RankingStats/{id}", "null");
            }
        }
    }

    /// <summary>
    /// Hours run past 24 instead of turning into days: 93600 / 3600 = 26. 3725 is 3600 + 2 · 60 +
    /// 5.
    /// </summary>
    [Theory]
    [InlineData(0f, "00h:00m:00s")]
    [InlineData(93600f, "26h:00m:00s")]
    [InlineData(3725f, "01h:02m:05s")]
    public void Host_time_reads_in_whole_hours_minutes_and_seconds(float seconds, string text) =>
        Assert.Equal(text, RankingComponent.HostTime(seconds));
}
