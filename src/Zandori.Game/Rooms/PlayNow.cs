using Zandori.Game.Shell;

namespace Zandori.Game.Rooms;

/// <summary>The choices of play-now: which room to enter, and the room made when none suits.</summary>
public static class PlayNow
{
    /// <summary>How many times the room list is read before a default room is made because none exists.</summary>
    public const int SEARCH_TRIES = 3;

    /// <summary>Seconds between two reads of an empty room list.</summary>
    public const float SEARCH_DELAY = 0.75f;

    /// <summary>The rooms that suit, in the order play-now ranks them: lowest bet first, then fewest players, then oldest.</summary>
    public static List<Globals.Room> Candidates(IEnumerable<Globals.Room> roomsInKeyOrder)
    {
        ArgumentNullException.ThrowIfNull(roomsInKeyOrder);

        // OrderBy is stable: equal bets keep the player-count order, equal counts keep the key (creation) order.
        return roomsInKeyOrder
            .Where(r => r.id.Length > 0 && r.password.Length == 0 && r.playerCount < r.maxPlayers && r.Broken.Length == 0)
            .OrderBy(r => r.playerCount)
            .OrderBy(r => r.betPerTable)
            .ToList();
    }

    /// <summary>The middle candidate (the upper middle one for an even count), or null when none suits.</summary>
    public static Globals.Room? ChooseBestRoom(IEnumerable<Globals.Room> roomsInKeyOrder)
    {
        var candidates = Candidates(roomsInKeyOrder);
        return candidates.Count == 0 ? null : candidates[candidates.Count / 2];
    }

    /// <summary>The room play-now creates and hosts when no room suits; its id is given when it is written.</summary>
    public static Globals.Room CreateDefaultRoom(string hostId, string hostName, Guid suffix)
    {
        return new Globals.Room
        {
            playerHostId = hostId,
            name = hostName + "_" + suffix.ToString("D")[..4],
            password = string.Empty,
            maxPlayers = 16,
            cantadaSpeed = 6,
            victoryTypes = "0",
            betPerTable = 20,
            state = RoomStates.IN_LOBBY,
            playerCount = 0,
            accumulatedCoins = 0,
        };
    }
}
