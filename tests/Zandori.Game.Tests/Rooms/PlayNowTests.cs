/*
 * Covers the play-now path from the ranking of rooms to a seated player. The first two tests call
 * PlayNow directly on rooms built in memory; the last runs OnPlayNow on a RoomWorld, where a
 * search that finds nothing ends in a new room with bots, and a later search by another player
 * ends in that same room.
 */
using Zandori.Game.Rooms;
using Zandori.Game.Shell;

namespace Zandori.Game.Tests.Rooms;

public sealed class PlayNowTests
{
    private static Globals.Room R(string id, long bet, int players, string password = "", int max = 16) =>
        new() { id = id, betPerTable = bet, playerCount = players, password = password, maxPlayers = max };

    [Fact]
    public void Rooms_rank_by_bet_then_players_then_age_and_the_middle_one_is_chosen()
    {
        // Locked and full rooms drop out although their bet of 10 is the lowest. The rest sort
        // upwards: c and b share a bet of 20 and c has fewer players, then a at 50 and d at 100.
        // No two rooms here tie on both bet and players.
        var rooms = new[] { R("a", 50, 2), R("b", 20, 3), R("c", 20, 1), R("d", 100, 0), R("locked", 10, 0, "x"), R("full", 10, 4, max: 4) };
        Assert.Equal(["c", "b", "a", "d"], PlayNow.Candidates(rooms).Select(r => r.id));
        // With four candidates the middle is index 2, the upper of the two central ones, which
        // gives a. A single candidate is its own middle, and no candidates give null.
        Assert.Equal("a", PlayNow.ChooseBestRoom(rooms)!.id);
        Assert.Equal("only", PlayNow.ChooseBestRoom([R("only", 20, 1)])!.id);
        Assert.Null(PlayNow.ChooseBestRoom([R("locked", 10, 0, "x"), R("full", 10, 4, max: 4)]));
    }

    [Fact]
    public void The_default_room_has_fixed_rules_and_a_name_from_the_host()
    {
        // Same id and same host name, but different Guids: the four hex digits at the end of the
        // name must tell the two rooms apart.
        var a = PlayNow.CreateDefaultRoom("id1", "pepe", Guid.NewGuid());
        var b = PlayNow.CreateDefaultRoom("id1", "pepe", Guid.NewGuid());
        Assert.Equal((16, 6f, "0", 20L, "InLobby", ""), (a.maxPlayers, a.cantadaSpeed, a.victoryTypes, a.betPerTable, a.state, a.password));
        Assert.Matches("^pepe_[0-9a-f]{4}$", a.name);
        Assert.NotEqual(a.name, b.name);
    }

    [Fact]
    public async Task Play_now_on_an_empty_tree_reads_three_times_then_hosts_a_default_room_with_four_bots()
    {
        await using var world = await RoomWorld.StartAsync();
        var host = await world.AddPlayerAsync("solo");
        host.Client.Directory.OnPlayNow();
        // Five rows are the host and his four bots; the wait covers the repeated searches as well
        // as the seating.
        Assert.True(world.RunUntil(() => host.Client.Seat is { Registered: true } seat && seat.PlayersInRoom.Count == 5, 15));

        var reads = host.Client.Directory.SearchReads;
        Assert.Equal(3, reads.Count);
        Assert.True(reads[1] - reads[0] >= 0.74, "the second read came too soon");
        Assert.True(reads[2] - reads[1] >= 0.74, "the third read came too soon");
        Assert.Contains(host.Prompts.History, p => p.Title == "Creada nueva mesa" && p.Message == "No encontramos una mesa disponible, pero te creamos una con 4 bots para jugar YA!");
        var seat = host.Seat;
        Assert.Equal(4, seat.Host!.MyBots.Count(b => b.Dificulty == 0));
        Assert.Equal(4, seat.PlayersInRoom.Count(p => p.playerId.StartsWith("Bot_solo_0_", StringComparison.Ordinal)));
        Assert.NotEqual(string.Empty, seat.Host.BotsAccumulativePlayerFbId);
        Assert.True(world.RunUntil(() => seat.Room.playerCount == 5));
        Assert.Equal((16, 6f, "0", 20L), (seat.Room.maxPlayers, seat.Room.cantadaSpeed, seat.Room.victoryTypes, seat.Room.betPerTable));

        // A second player's play-now finds that room.
        var second = await world.AddPlayerAsync("second", seed: 5);
        second.Client.Directory.OnPlayNow();
        Assert.True(world.RunUntil(() => second.Client.Seat is { Registered: true }, 15));
        Assert.Equal(seat.RoomId, second.Seat.RoomId);
        // One read is enough here, because the search repeats only while no room is found.
        Assert.Single(second.Client.Directory.SearchReads);
    }
}
