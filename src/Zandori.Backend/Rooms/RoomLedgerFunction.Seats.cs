using System.Text.Json.Nodes;
using Zandori.Tree.Server.Functions;

namespace Zandori.Backend.Rooms;

/// <summary>Seats: what each player staked in the running game.</summary>
public sealed partial class RoomLedgerFunction
{
    private static async Task<FunctionResult> OnSeatWrittenAsync(TriggerEvent trigger, IFunctionReader reader, CancellationToken ct)
    {
        var roomId = trigger.Param("roomId");
        var entryKey = trigger.Param("entryKey");
        var room = await reader.ReadAsync(RoomLedger.Room(roomId), ct);
        if (room is null)
        {
            return FunctionResult.Empty;
        }

        var result = new FunctionResultBuilder();
        var known = room["entries"]?[entryKey];
        if (trigger.Kind == TriggerKind.ChildRemoved)
        {
            // The seat of a player who leaves mid-game stays in the game's seats: his stake is still paid.
            return known is null ? FunctionResult.Empty : result.Remove(RoomLedger.Entry(roomId, entryKey)).Build();
        }

        var playerId = JsonFields.String(trigger.After, "playerId");
        if (!FunctionPaths.IsValidKey(playerId) || RoomLedger.IsBot(playerId!)
            || (trigger.WriterUid is not null && trigger.WriterUid != playerId))
        {
            // Bots never pay; and a table count only counts when the player himself wrote it.
            return FunctionResult.Empty;
        }

        // Writing his table count is the player confirming his tables at the bet in force now: that bet is his.
        var tables = Math.Clamp(JsonFields.Long(trigger.After, "tablesQty") ?? 0, 0, RoomLedger.MAX_TABLES);
        var bet = JsonFields.Long(room, "betPerTable") ?? 0;
        if (JsonFields.String(known, "playerId") != playerId || JsonFields.Long(known, "tablesQty") != tables || JsonFields.Long(known, "bet") != bet)
        {
            result.Set(RoomLedger.Entry(roomId, entryKey), new JsonObject { ["playerId"] = playerId, ["tablesQty"] = tables, ["bet"] = bet });
        }

        // While a game runs unclaimed, a seat's stake only grows: a player who drops tables mid-game may be
        // settled for fewer, never for more than he ever put on the table.
        var game = room["game"];
        if (game is not null && game["claim"] is null && tables > 0)
        {
            var balance = JsonFields.AsLong(await reader.ReadAsync(Coins.CoinTransactionPolicy.Balance(playerId!), ct)) ?? 0;
            var stake = RoomLedger.SeatStake(JsonFields.Long(game, "betPerTable") ?? 0, bet, tables, balance);
            var seat = game["seats"]?[playerId!];
            if (seat is null)
            {
                result.Set(RoomLedger.Seat(roomId, playerId!), new JsonObject { ["stake"] = stake, ["paid"] = 0 });
            }
            else if ((JsonFields.Long(seat, "stake") ?? 0) < stake)
            {
                result.Set(RoomLedger.Seat(roomId, playerId!) + "/stake", JsonValue.Create(stake));
            }
        }

        return result.Build();
    }
}
