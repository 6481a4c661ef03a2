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
    /// <summary>The panels of each victory pattern, by the index a claim carries.</summary>
    private static readonly int[][] Patterns =
    [
        [0, 1, 2, 3], [0, 4, 8, 12], [4, 5, 6, 7], [1, 5, 9, 13], [8, 9, 10, 11], [2, 6, 10, 14],
        [12, 13, 14, 15], [3, 7, 11, 15], [0, 5, 10, 15], [3, 6, 9, 12], [0, 3, 12, 15], [5, 6, 9, 10],
        [.. Enumerable.Range(0, 16)],
    ];

    private const int FULL_TABLE_PATTERN = 12;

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
        var index = JsonFields.Long(claim, "victoryIndex");
        if (index is not (>= 0 and <= FULL_TABLE_PATTERN))
        {
            return "no such victory pattern";
        }

        var type = index <= 9 ? 0 : index - 9;
        var roomTypes = (JsonFields.AsString(await reader.ReadAsync($"{TreeNames.PRIVATE_ROOMS}/{roomId}/victoryTypes", ct)) ?? string.Empty).Split(',');

        // A room that plays only the full table plays it from the first game on.
        var fullTable = JsonFields.Bool(game, "fullTable") == true || roomTypes is ["3"];
        if ((index == FULL_TABLE_PATTERN) != fullTable || !roomTypes.Contains(type.Value.ToString(CultureInfo.InvariantCulture)))
        {
            return "a pattern the room does not play now";
        }

        var table = JsonFields.String(claim, "winningTable") ?? string.Empty;
        if (humanId is not null)
        {
            var tableId = JsonFields.String(claim, "winningTableId");
            var own = FunctionPaths.IsValidKey(tableId)
                ? JsonFields.AsString(await reader.ReadAsync(TreeNames.Player(humanId, $"tablesDic/{tableId}/tablePanels"), ct))
                : null;
            if (own is null || Cards(own) is not { } ownCards || Cards(table) is not { } claimed || !ownCards.SequenceEqual(claimed))
            {
                return "the winning table is not one of the claimant's tables";
            }
        }

        var cards = Cards(table);
        if (cards is null)
        {
            return "the winning table is not 16 card numbers";
        }

        var called = game["called"] as JsonObject;
        var missing = Patterns[index.Value].Where(panel => called?[cards[panel]] is null).ToArray();
        return missing.Length == 0 ? null : $"{missing.Length} card(s) of the pattern were never called";
    }

    /// <summary>The 16 card numbers of a table's text (double quotes ignored), or null when it is not that.</summary>
    private static string[]? Cards(string tablePanels)
    {
        var parts = tablePanels.Replace("\"", string.Empty, StringComparison.Ordinal).Split(',');
        if (parts.Length != 16)
        {
            return null;
        }

        for (var i = 0; i < parts.Length; i++)
        {
            if (!int.TryParse(parts[i], NumberStyles.None, CultureInfo.InvariantCulture, out var card))
            {
                return null;
            }

            parts[i] = card.ToString(CultureInfo.InvariantCulture);
        }

        return parts;
    }
}
