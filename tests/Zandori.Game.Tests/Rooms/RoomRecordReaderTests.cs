/*
 * Checks how untrusted room data is turned into values the game can use. RoomRecordReader.Read
 * pulls odd numbers and texts into range, but names the field in Broken when the room could not be
 * played with it. RoomStates.Read accepts or refuses a state text, and Clamp and IsNewCall guard
 * the seats and the called cards.
 */
using Zandori.Game.Rooms;

namespace Zandori.Game.Tests.Rooms;

/// <summary>Room fields as another player wrote them, read into this game's ranges, or the room marked broken.</summary>
public class RoomRecordReaderTests
{
    private const string Base = "\"id\":\"r\",\"playerHostId\":\"h\",\"name\":\"Mesa\",\"victoryTypes\":\"0\",\"betPerTable\":10,\"state\":\"InLobby\"";

    [Fact]
    public void Nonsense_fields_are_read_into_range()
    {
        // Each field lands on a bound: 1e18 players become 16, speed -1 becomes 1, and a negative
        // count or pot becomes 0.
        var room = RoomRecordReader.Read("{" + Base + ",\"maxPlayers\":1e18,\"cantadaSpeed\":-1,\"playerCount\":-4,\"accumulatedCoins\":-9223372036854775808," +
            "\"lastWinner\":{\"playerId\":\"x\",\"winStreak\":9.2e18,\"emblemType\":\"<b>\"}}");
        Assert.Equal(string.Empty, room.Broken);
        Assert.Equal((16, 1f, 0, 0L), (room.maxPlayers, room.cantadaSpeed, room.playerCount, room.accumulatedCoins));
        Assert.Equal((RoomRecordReader.MAX_WIN_STREAK, string.Empty), (room.lastWinner.winStreak, room.lastWinner.emblemType));

        // The only quoted 0 in Base is the victoryTypes value, so the replacement touches nothing
        // else. Unknown type 9 and the repeated 0 are dropped, leaving "0,3".
        room = RoomRecordReader.Read("{" + Base.Replace("\"0\"", "\"0,9,0,3\"", StringComparison.Ordinal) + ",\"cantadaSpeed\":\"NaN\",\"accumulatedCoins\":9e30}");
        Assert.Equal(("0,3", RoomRecordReader.MAX_POT), (room.victoryTypes, room.accumulatedCoins));
    }

    [Theory]
    [InlineData("\"victoryTypes\":\"9,9,9\"", "sus tipos de victoria")]
    [InlineData("\"betPerTable\":9007199254740993", "su apuesta")]
    [InlineData("\"betPerTable\":-10", "su apuesta")]
    [InlineData("\"state\":\"WaitingNextGame,<size=500>15\"", "su estado")]
    public void A_room_that_cannot_be_played_is_broken(string field, string broken)
    {
        // Takes the text between the first two quotes, so "betPerTable":-10 gives betPerTable.
        var name = field[1..field.IndexOf('"', 1)];
        // Splitting on commas works because no value in Base holds one. The field is appended
        // after the split, so its own commas survive, and the old entry is removed to avoid a
        // duplicate key.
        var json = "{" + string.Join(',', Base.Split(',').Where(f => !f.StartsWith("\"" + name + "\"", StringComparison.Ordinal)).Append(field)) + "}";
        Assert.Equal(broken, RoomRecordReader.Read(json).Broken);
    }

    /// <summary>
    /// Null means refused, while an empty state is accepted as empty. The countdown is accepted at
    /// 15 but not at 16.
    /// </summary>
    [Theory]
    [InlineData("WaitingNextGame,15", "WaitingNextGame,15")]
    [InlineData("GameStartCountdown,3", "GameStartCountdown,3")]
    [InlineData("GamePaused,ChangingRules", "GamePaused,ChangingRules")]
    [InlineData("InGame", "InGame")]
    [InlineData("", "")]
    [InlineData("WaitingNextGame,16", null)]
    [InlineData("WaitingNextGame,-1", null)]
    [InlineData("WaitingNextGame,15,2", null)]
    [InlineData("WaitingNextGame", null)]
    [InlineData("WaitingNextGame,<size=500>15", null)]
    [InlineData("GamePaused,<b>", null)]
    [InlineData("In Game", null)]
    public void A_state_is_read_as_this_client_acts_on_it(string written, string? read) => Assert.Equal(read, RoomStates.Read(written));

    [Fact]
    public void Seats_and_calls_stay_in_range()
    {
        // Panel 3 is kept once, and -1 and 99 fall outside the table.
        var seat = RoomRecordReader.Clamp(new Zandori.Game.Shell.Globals.PlayerInRoom { tablesQty = int.MaxValue, rankPoints = float.NaN, checkedPanels = [3, 3, -1, 99, 15] });
        Assert.Equal((32, 0f), (seat.tablesQty, seat.rankPoints));
        Assert.Equal([3, 15], seat.checkedPanels);

        // Cards 0 to 52 are called, so 53 is the only one left: 7 is a repeat and 54 is past the
        // deck's last index.
        List<int> called = [.. Enumerable.Range(0, 53)];
        Assert.True(RoomRecordReader.IsNewCall(53, called, 54));
        Assert.False(RoomRecordReader.IsNewCall(7, called, 54));
        Assert.False(RoomRecordReader.IsNewCall(54, called, 54));
        called.Add(53);
        Assert.False(RoomRecordReader.IsNewCall(60, called, 54));
    }
}
