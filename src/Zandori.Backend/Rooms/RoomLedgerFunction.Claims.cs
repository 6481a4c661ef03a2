using System.Globalization;
using System.Text.Json.Nodes;
using Zandori.Backend.Ranking;
using Zandori.Tree.Server.Functions;

namespace Zandori.Backend.Rooms;

/// <summary>
/// Calls and claims: the cards the host called in the running game, and the first claim that really wins it. A claim
/// is accepted only when its pattern is allowed in the room and every card of the pattern on the claimed table was
/// called before the claim; a human's table must be one of his own tables.
/// </summary>
public sealed partial class RoomLedgerFunction
{
    private static async Task<FunctionResult> OnCardCalledAsync(TriggerEvent trigger, IFunctionReader reader, CancellationToken ct)
    {
        var roomId = trigger.Param("roomId");
        var card = JsonFields.AsLong(trigger.After);
        if (card is not (>= 0 and < 10_000) || !await IsHostWriteAsync(roomId, trigger, reader, ct))
        {
            return FunctionResult.Empty;
        }

        var game = await reader.ReadAsync(RoomLedger.Game(roomId), ct);
        if (game is null || game["claim"] is not null)
        {
            return FunctionResult.Empty;
        }

        var key = card.Value.ToString(CultureInfo.InvariantCulture);
        return new FunctionResultBuilder().Set($"{RoomLedger.Game(roomId)}/called/{key}", JsonValue.Create(true)).Build();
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
        var byBot = botName.Length > 0;
        var receiverId = byBot ? JsonFields.String(claim, "accumulativeCoinId") : playerId;
        var refusal = byBot
            ? await CheckBotClaimantAsync(trigger, hostId, playerId, receiverId, reader, ct)
            : CheckHumanClaimant(trigger, game, playerId);
        refusal ??= await CheckWinAsync(roomId, game, claim, byBot ? null : playerId, reader, ct);
        if (refusal is not null)
        {
            return new FunctionResultBuilder()
                .Log($"Claim in room {roomId} by {playerId} not accepted for settlement: {refusal}")
                .Count("claims_refused")
                .Build();
        }

        var accepted = new JsonObject { ["winnerId"] = playerId, ["receiverId"] = receiverId, ["byBot"] = byBot };
        var result = new FunctionResultBuilder().Set(RoomLedger.Game(roomId) + "/claim", accepted);
        await RankingFigures.GameSettledAsync(roomId, game, playerId, byBot, JsonFields.Long(claim, "victoryIndex") ?? 0, reader, result, ct);
        return result.Build();
    }

    private static string? CheckHumanClaimant(TriggerEvent trigger, JsonNode game, string? playerId)
    {
        if (playerId is null || (trigger.WriterUid is not null && trigger.WriterUid != playerId))
        {
            return "a human claim written by someone else";
        }

        return game["seats"]?[playerId] is null ? "the claimant plays no table in this game" : null;
    }

    private static async Task<string?> CheckBotClaimantAsync(
        TriggerEvent trigger, string hostId, string? playerId, string? potId, IFunctionReader reader, CancellationToken ct)
    {
        if (trigger.WriterUid is not null && trigger.WriterUid != hostId)
        {
            return "a bot claim not written by the host";
        }

        if (playerId is null || !playerId.StartsWith($"{TreeNames.BOT_PREFIX}{hostId}_", StringComparison.Ordinal))
        {
            return "the claimant is not one of the host's bots";
        }

        return FunctionPaths.IsValidKey(potId) && JsonFields.String(await reader.ReadAsync(RoomLedger.Pot(potId!), ct), "hostId") == hostId
            ? null
            : "the claim names no pot holder of the host";
    }

    /// <summary>Null when the claimed table completes the claimed pattern with called cards, in a pattern the room plays.</summary>
    private static async Task<string?> CheckWinAsync(string roomId, JsonNode game, JsonNode? claim, string? humanId, IFunctionReader reader, CancellationToken ct)
    {
        var table = JsonFields.String(claim, "winningTable");
        if (humanId is not null)
        {
            var tableId = JsonFields.String(claim, "winningTableId");
            var own = FunctionPaths.IsValidKey(tableId)
                ? JsonFields.AsString(await reader.ReadAsync(TreeNames.Player(humanId, $"tablesDic/{tableId}/tablePanels"), ct))
                : null;
            if (!WinningClaim.SameTable(own, table))
            {
                return "the winning table is not one of the claimant's tables";
            }
        }

        var victoryTypes = JsonFields.AsString(await reader.ReadAsync($"{TreeNames.PRIVATE_ROOMS}/{roomId}/victoryTypes", ct));
        var called = game["called"] as JsonObject;
        return WinningClaim.Check(JsonFields.Long(claim, "victoryIndex"), victoryTypes, JsonFields.Bool(game, "fullTable") == true, table, card => called?[card] is not null);
    }
}
