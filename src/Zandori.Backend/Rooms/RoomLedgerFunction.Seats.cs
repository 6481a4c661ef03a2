using System.Text.Json.Nodes;
using Zandori.Tree.Server.Functions;

namespace Zandori.Backend.Rooms;

/// <summary>Seats and claims: what each player staked in the running game, and whose claim the game accepted.</summary>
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

        var tables = Math.Clamp(JsonFields.Long(trigger.After, "tablesQty") ?? 0, 0, RoomLedger.MAX_TABLES);
        if (JsonFields.String(known, "playerId") != playerId || JsonFields.Long(known, "tablesQty") != tables)
        {
            result.Set(RoomLedger.Entry(roomId, entryKey), new JsonObject { ["playerId"] = playerId, ["tablesQty"] = tables });
        }

        // While a game runs unclaimed, a seat's stake only grows: a player who drops tables mid-game may be
        // settled for fewer, never for more than he ever put on the table.
        var game = room["game"];
        if (game is not null && game["claim"] is null && tables > 0)
        {
            var stake = RoomLedger.Stake(JsonFields.Long(game, "betPerTable") ?? 0, tables);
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

    private static async Task<FunctionResult> OnClaimWrittenAsync(TriggerEvent trigger, IFunctionReader reader, CancellationToken ct)
    {
        var roomId = trigger.Param("roomId");
        var room = await reader.ReadAsync(RoomLedger.Room(roomId), ct);
        var hostId = JsonFields.String(room, "hostId");
        var game = room?["game"];
        if (hostId is null || game is null || game["claim"] is not null)
        {
            // Not followed, no game running, or the game already has its claim: every client accepts the first
            // claim it sees, and the tree delivers claims in commit order.
            return FunctionResult.Empty;
        }

        var claim = trigger.After;
        var playerId = JsonFields.String(claim, "playerId");
        var botName = JsonFields.String(claim, "botName") ?? string.Empty;
        string? receiverId;
        string? refusal = null;
        if (botName.Length == 0)
        {
            receiverId = playerId;
            if (playerId is null || (trigger.WriterUid is not null && trigger.WriterUid != playerId))
            {
                refusal = "a human claim written by someone else";
            }
            else if (game["seats"]?[playerId] is null)
            {
                refusal = "the claimant plays no table in this game";
            }
        }
        else
        {
            receiverId = JsonFields.String(claim, "accumulativeCoinId");
            if (trigger.WriterUid is not null && trigger.WriterUid != hostId)
            {
                refusal = "a bot claim not written by the host";
            }
            else if (playerId is null || !playerId.StartsWith($"{TreeNames.BOT_PREFIX}{hostId}_", StringComparison.Ordinal))
            {
                refusal = "the claimant is not one of the host's bots";
            }
            else if (!FunctionPaths.IsValidKey(receiverId)
                || JsonFields.String(await reader.ReadAsync(RoomLedger.Pot(receiverId!), ct), "hostId") != hostId)
            {
                refusal = "the claim names no pot holder of the host";
            }
        }

        if (refusal is not null)
        {
            return new FunctionResultBuilder()
                .Log($"Claim in room {roomId} by {playerId} not accepted for settlement: {refusal}")
                .Count("claims_refused")
                .Build();
        }

        var accepted = new JsonObject { ["winnerId"] = playerId, ["receiverId"] = receiverId, ["byBot"] = botName.Length > 0 };
        return new FunctionResultBuilder().Set(RoomLedger.Game(roomId) + "/claim", accepted).Build();
    }
}
