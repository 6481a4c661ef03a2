using Zandori.Engine.Json;
using Zandori.Game.Match;
using Zandori.Game.Shell;

namespace Zandori.Game.Rooms;

/// <summary>
/// Reads room records the way every screen may trust them: the host (or anybody with a seat) writes them, so each field
/// is brought into the range this game gives it, and a room whose rules cannot be read into a playable room is
/// marked broken (<see cref="Globals.Room.Broken"/>) with what is wrong, for the list and the seat to say so.
/// Seats, calls and states read here too. Plain functions, any thread.
/// </summary>
public static class RoomRecordReader
{
    public const int MIN_PLAYERS = 2;
    public const int MAX_PLAYERS = 16;

    /// <summary>Seconds between calls: a second (a little faster than the editor's fastest) up to its slowest.</summary>
    public const int MIN_SPEED = 1;
    public const int MAX_SPEED = 10;

    /// <summary>The largest bet per table the editor offers (50 steps of 10).</summary>
    public const long MAX_BET = 500;

    /// <summary>The largest pot shown or paid out: a trillion coins, far past any room's.</summary>
    public const long MAX_POT = 1_000_000_000_000;

    /// <summary>Far more players than a room holds, humans and bots together.</summary>
    public const int MAX_PLAYER_COUNT = 64;

    /// <summary>The longest win streak taken as true: a game a minute for a month.</summary>
    public const int MAX_WIN_STREAK = 50_000;

    /// <summary>The room at <paramref name="rawJson"/>, every field in range; <see cref="Globals.Room.Broken"/> says what cannot be.</summary>
    public static Globals.Room Read(string rawJson)
    {
        var room = RecordJson.FromJson<Globals.Room>(rawJson);
        Clamp(room);
        return room;
    }

    /// <summary>Brings the fields of <paramref name="room"/> into range, in place, and marks it broken when it cannot be played.</summary>
    public static void Clamp(Globals.Room room)
    {
        ArgumentNullException.ThrowIfNull(room);
        room.maxPlayers = Math.Clamp(room.maxPlayers, MIN_PLAYERS, MAX_PLAYERS);
        room.playerCount = Math.Clamp(room.playerCount, 0, MAX_PLAYER_COUNT);
        room.cantadaSpeed = float.IsFinite(room.cantadaSpeed) ? MathF.Round(Math.Clamp(room.cantadaSpeed, MIN_SPEED, MAX_SPEED)) : RoomRules.cantadaSpeedsList[2];
        room.accumulatedCoins = Math.Clamp(room.accumulatedCoins, 0, MAX_POT);
        room.lastWinner ??= new Globals.LastWinner();
        room.lastWinner.winStreak = Math.Clamp(room.lastWinner.winStreak, 0, MAX_WIN_STREAK);
        room.lastWinner.emblemType = room.lastWinner.emblemType is "WinStreak" or "StreakKiller" ? room.lastWinner.emblemType : string.Empty;
        var types = VictoryPatterns.ParseVictoryTypes(room.victoryTypes).Distinct().ToList();
        room.victoryTypes = VictoryPatterns.FormatVictoryTypes(types);
        var state = RoomStates.Read(room.state);
        room.Broken = types.Count == 0 ? "sus tipos de victoria"
            : room.betPerTable is < 0 or > MAX_BET ? "su apuesta"
            : state is null ? "su estado"
            : string.Empty;
        room.state = state ?? string.Empty;

        // A broken room is shown, never played: what it shows stays in range too.
        room.betPerTable = Math.Clamp(room.betPerTable, 0, MAX_BET);
    }

    /// <summary>A seat's record with its tables, progress and panels in range.</summary>
    public static Globals.PlayerInRoom Clamp(Globals.PlayerInRoom seat)
    {
        ArgumentNullException.ThrowIfNull(seat);
        seat.tablesQty = Math.Clamp(seat.tablesQty, 0, TableBuilderComponent.MAX_TABLES);
        seat.rankPoints = float.IsFinite(seat.rankPoints) ? Math.Clamp(seat.rankPoints, 0, TableEncoding.PANELS + 1) : 0;
        seat.checkedPanels = (seat.checkedPanels ?? []).Where(p => p is >= 0 and < TableEncoding.PANELS).Distinct().Take(TableEncoding.PANELS).ToList();
        return seat;
    }

    /// <summary>
    /// Whether a called card may join <paramref name="called"/>: a card of the deck, not called yet, and no more calls
    /// than the deck has cards (a room with fifty thousand calls shows the deck's, not fifty thousand).
    /// </summary>
    public static bool IsNewCall(long card, IReadOnlyCollection<int> called, int deckSize) =>
        card >= 0 && card < deckSize && called.Count < deckSize && !called.Contains((int)card);
}
