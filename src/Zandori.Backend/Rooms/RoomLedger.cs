namespace Zandori.Backend.Rooms;

/// <summary>
/// Where the functions keep what they have seen of rooms, their games and pot holders. Only functions write here,
/// and they run one at a time in commit order, so these nodes are always exactly as of the trigger being run.
/// <code>
/// _functions/rooms/&lt;roomId&gt;: hostId, betPerTable, entries/&lt;entryKey&gt; {playerId, tablesQty, bet},
///     game {number, betPerTable, seats/&lt;playerId&gt; {stake, paid}, claim {winnerId, receiverId, byBot}}
/// _functions/hosts/&lt;hostId&gt;/&lt;roomId&gt;: true
/// _functions/pots/&lt;potId&gt;: hostId                 (its coins: _functions/balances/&lt;potId&gt;)
/// </code>
/// </summary>
internal static class RoomLedger
{
    public static string Room(string roomId) => $"{TreeNames.FUNCTIONS}/rooms/{roomId}";

    public static string Entry(string roomId, string entryKey) => $"{Room(roomId)}/entries/{entryKey}";

    public static string Game(string roomId) => $"{Room(roomId)}/game";

    public static string Seat(string roomId, string playerId) => $"{Game(roomId)}/seats/{playerId}";

    public static string HostedRooms(string hostId) => $"{TreeNames.FUNCTIONS}/hosts/{hostId}";

    public static string Pot(string potId) => $"{TreeNames.FUNCTIONS}/pots/{potId}";

    /// <summary>The most tables one seat is taken to play (the most a player can own); a larger count is capped here.</summary>
    public const long MAX_TABLES = 32;

    /// <summary>The largest coin amount anywhere: integers up to here are exact in every client's numbers.</summary>
    public const long MAX_COINS = (1L << 53) - 1;

    /// <summary>stake = bet × tables, at most <see cref="MAX_COINS"/>.</summary>
    public static long Stake(long betPerTable, long tables)
    {
        if (betPerTable <= 0 || tables <= 0)
        {
            return 0;
        }

        return betPerTable > MAX_COINS / tables ? MAX_COINS : betPerTable * tables;
    }

    /// <summary>
    /// What a seat can lose: bet × tables at the lower of the bet its player confirmed and the game's, bounded by the
    /// coins the server counts for him (a stake above them would be paid from coins he never had).
    /// </summary>
    public static long SeatStake(long gameBet, long? confirmedBet, long tables, long balance) =>
        Math.Max(0, Math.Min(Stake(Math.Min(gameBet, confirmedBet ?? gameBet), tables), balance));

    /// <summary>True for a bot's id in a room ("Bot_" first).</summary>
    public static bool IsBot(string playerId) => playerId.StartsWith(TreeNames.BOT_PREFIX, StringComparison.Ordinal);
}
