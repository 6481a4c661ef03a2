using Zandori.Tree.Data;

namespace Zandori.Backend.Hosting.Status;

/// <summary>
/// The game's own gauges, read from the tree as it stands: players online (the count the presence function keeps),
/// rooms, and rooms whose game is under way. Served at <c>/metrics/game</c> beside the other counters.
/// </summary>
public static class GameGauges
{
    public const string PLAYERS_ONLINE = "game_players_online";
    public const string ROOMS = "game_rooms";
    public const string GAMES_RUNNING = "game_games_running";

    // The room states of a game under way, as the host's client writes them.
    private static readonly HashSet<string> Playing = new(StringComparer.Ordinal)
    {
        "PreparingGame", "GameStartCountdown", "InGame", "WaitingFullTableGame", "FullTableGame", "GamePaused",
    };

    public static IEnumerable<KeyValuePair<string, long>> Read(TreeNode root)
    {
        var rooms = root.GetChild(TreeNames.PRIVATE_ROOMS).Children;
        yield return new(PLAYERS_ONLINE, root.GetChild(TreeNames.ONLINE_PLAYER_COUNT).AsLong() ?? 0);
        yield return new(ROOMS, rooms.Count);
        yield return new(GAMES_RUNNING, rooms.Values.Count(room => room.GetChild("state").AsString() is { } state && Playing.Contains(state)));
    }
}
