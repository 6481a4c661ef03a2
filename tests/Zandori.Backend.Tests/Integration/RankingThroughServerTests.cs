using Zandori.Tree.Client;
using static Zandori.Backend.Tests.Integration.ZandoriServerFixture;

namespace Zandori.Backend.Tests.Integration;

/// <summary>The ranking's figures, counted by the server from the games it settled and the coins it paid, read as the ranking reads them.</summary>
public sealed class RankingThroughServerTests
{
    [Fact]
    public async Task A_player_who_forges_his_statistics_does_not_move_in_the_ranking_and_one_who_wins_does()
    {
        await using var f = await StartAsync();
        var room = await RoomInPlay.OpenAsync(f);

        // Bob writes the figures he would like; whether the rules bound them or not, the ranking does not read them.
        foreach (var (field, value) in new[] { ("wonGames", 9_000_000_000_000_000_000L), ("totalCoinsEarned", 9_000_000_000_000_000_000L), ("playedGames", 5000L) })
        {
            try
            {
                await room.Bob.Reference($"PlayerStats/bob/{field}").SetAsync(value);
            }
            catch (TreeException)
            {
                // Refused: he does not move either.
            }
        }

        // And he cannot write the server's figures at all.
        await Assert.ThrowsAsync<TreeException>(() => room.Bob.Reference("RankingStats/bob/wonGames").SetAsync(1_000_000));

        // Carol wins a game; the host settles bob's stake to her.
        await room.PlayAsync();
        await room.ClaimAsync(room.Carol, "carol");
        await f.IdleAsync();
        await TransactAsync(room.Alice, "bob", "carol", 100, "r1");
        await f.IdleAsync();

        var byWins = await RankingAsync(room.Dave, "wonGames");
        Assert.Equal("carol", byWins[0].Key);
        Assert.Equal(1, byWins[0].Child("wonGames").GetLong());
        Assert.DoesNotContain(byWins, s => s.Key == "bob" && s.Child("wonGames").GetLong() > 0);

        // Every player had his welcome gift of 1000; carol's stake won puts her first.
        var byCoins = await RankingAsync(room.Dave, "totalCoinsEarned");
        Assert.Equal("carol", byCoins[0].Key);
        Assert.Equal(1100, byCoins[0].Child("totalCoinsEarned").GetLong());
        Assert.Equal(1000, byCoins.Single(s => s.Key == "bob").Child("totalCoinsEarned").GetLong());

        // Both seats played the settled game; the loser counts a game played, not a win.
        var byPlayed = (await RankingAsync(room.Dave, "playedGames")).Where(s => s.Child("playedGames").Exists).ToList();
        Assert.Equal(["bob", "carol"], byPlayed.Select(s => s.Key).Order());
        Assert.All(byPlayed, s => Assert.Equal(1, s.Child("playedGames").GetLong()));

        // A second win in a row in the room is a streak of two; a refused claim (cards never called) counts nothing.
        await room.EndGameAsync();
        await room.PlayAsync();
        await room.ClaimAsync(room.Carol, "carol");
        await f.IdleAsync();
        await room.EndGameAsync();
        await room.Alice.Reference(RoomInPlay.ROOM).UpdateAsync(new Dictionary<string, object?> { ["calleddCardsDic"] = null, ["Buenas"] = null });
        await room.Alice.Reference($"{RoomInPlay.ROOM}/state").SetAsync("InGame");
        try
        {
            await room.ClaimAsync(room.Bob, "bob");
        }
        catch (TreeException)
        {
            // Refused as it is written: it counts nothing either way.
        }

        await f.IdleAsync();

        Assert.Equal("""{"maxStreak":2,"playedGames":2,"totalCoinsEarned":1100,"totalExperience":20,"wonGames":2}""", f.Json("RankingStats/carol"));
        Assert.Equal("""{"playedGames":2,"totalCoinsEarned":1000,"totalExperience":4}""", f.Json("RankingStats/bob"));
    }

    [Fact]
    public async Task Gifts_count_as_coins_earned_but_a_transfer_between_players_does_not()
    {
        await using var f = await StartAsync();
        var alice = await f.ConnectAsync("alice");
        var bob = await f.ConnectAsync("bob");
        await AddPlayerAsync(alice, "alice");
        await AddPlayerAsync(bob, "bob");
        await TransactAsync(alice, "WelcomeGift", "alice", 1000);
        await f.IdleAsync();
        await TransactAsync(alice, "alice", "bob", 600);
        await TransactAsync(bob, "MinuteGift", "bob", 150);
        await f.IdleAsync();
        await TransactAsync(bob, "bob", "alice", 600);
        await f.IdleAsync();

        Assert.Equal("1000", f.Json("RankingStats/alice/totalCoinsEarned"));
        Assert.Equal("150", f.Json("RankingStats/bob/totalCoinsEarned"));
    }

    [Fact]
    public async Task A_host_is_counted_the_lifetime_of_his_room_in_server_time()
    {
        await using var f = await StartAsync();
        var room = await RoomInPlay.OpenAsync(f);
        f.Advance(TimeSpan.FromMinutes(90));
        await room.Alice.Reference(RoomInPlay.ROOM).RemoveAsync();
        await f.IdleAsync();

        Assert.Equal(5400.0, double.Parse(f.Json("RankingStats/alice/hostTime"), System.Globalization.CultureInfo.InvariantCulture));
    }

    private static async Task<List<TreeSnapshot>> RankingAsync(TreeClient reader, string field)
    {
        var snapshot = await reader.Reference("RankingStats").OrderByChild(field).LimitToLast(10).GetAsync();
        var rows = snapshot.Children.ToList();
        rows.Reverse();
        return rows;
    }
}
