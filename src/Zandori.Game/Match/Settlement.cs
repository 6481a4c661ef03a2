using Zandori.Game.Shell;

namespace Zandori.Game.Match;

/// <summary>
/// The coins an accepted claim moves. A human winner takes every other human's bet × tables, the stakes of players
/// who left during the game and the room's pot; a bot's winnings go into the pot instead. Bots never pay, and a
/// spectator (no table) pays nothing.
/// </summary>
public static class Settlement
{
    public static List<CoinMove> Plan(
        Globals.Buenas claim,
        IReadOnlyList<Globals.PlayerInRoom> playersInRoom,
        IReadOnlyDictionary<string, long> inGameDisconnectedPlayers,
        long betPerTable,
        long accumulatedCoins,
        string potId)
    {
        ArgumentNullException.ThrowIfNull(claim);
        ArgumentNullException.ThrowIfNull(playersInRoom);
        ArgumentNullException.ThrowIfNull(inGameDisconnectedPlayers);
        var humanWon = claim.botName.Length == 0;
        var receiver = humanWon ? claim.playerId : claim.accumulativeCoinId;
        var moves = new List<CoinMove>();
        if (receiver.Length == 0)
        {
            return moves;
        }

        if (humanWon && accumulatedCoins > 0 && potId.Length > 0)
        {
            moves.Add(new CoinMove(potId, receiver, accumulatedCoins, IsStake: false));
        }

        foreach (var p in playersInRoom)
        {
            if (p.playerId == claim.playerId || BotIds.IsBot(p.playerId) || p.playerId.Length == 0)
            {
                continue;
            }

            var stake = Stake(betPerTable, p.tablesQty);
            if (stake > 0)
            {
                moves.Add(new CoinMove(p.playerId, receiver, stake, IsStake: true));
            }
        }

        foreach (var (playerId, amount) in inGameDisconnectedPlayers)
        {
            if (amount > 0 && playerId != claim.playerId)
            {
                moves.Add(new CoinMove(playerId, receiver, amount, IsStake: true));
            }
        }

        return moves;
    }

    /// <summary>bet × tables in 64 bits, 0 for no table, saturating instead of wrapping.</summary>
    public static long Stake(long betPerTable, long tables)
    {
        if (betPerTable <= 0 || tables <= 0)
        {
            return 0;
        }

        return betPerTable > long.MaxValue / tables ? long.MaxValue : betPerTable * tables;
    }

    /// <summary>The prize shown during a game: every human's stake (the winner's included) and the departed players' stakes.</summary>
    public static long Prize(IReadOnlyList<Globals.PlayerInRoom> playersInRoom, IReadOnlyDictionary<string, long>? inGameDisconnectedPlayers, long betPerTable)
    {
        ArgumentNullException.ThrowIfNull(playersInRoom);
        var tables = playersInRoom.Where(p => !BotIds.IsBot(p.playerId)).Sum(p => (long)Math.Max(0, p.tablesQty));
        var left = inGameDisconnectedPlayers?.Values.Sum() ?? 0;
        return left + Stake(betPerTable, tables);
    }
}
