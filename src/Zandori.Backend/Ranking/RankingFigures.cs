using System.Text.Json.Nodes;
using Zandori.Backend.Rooms;
using Zandori.Tree.Server.Functions;

namespace Zandori.Backend.Ranking;

/// <summary>
/// The figures the ranking is ordered by, counted by the server itself: <c>RankingStats/&lt;playerId&gt;</c> with the
/// field names of the players' own statistics (<c>playedGames</c>, <c>wonGames</c>, <c>totalCoinsEarned</c>,
/// <c>maxStreak</c>, <c>totalExperience</c>, <c>hostTime</c>). Only functions write it (the rules give clients read
/// access alone), from what the functions themselves judged: accepted claims, honoured coin transactions and the
/// lifetimes of followed rooms. A player's own <c>PlayerStats</c> stay his to write and show, and move no ranking.
/// Each change is a read of the figures and a write of the new ones in the same function result, which is safe because
/// functions run one at a time in commit order.
/// </summary>
internal static class RankingFigures
{
    public const string NODE = "RankingStats";

    /// <summary>Experience of a won game by victory type (lines, corners, centre, full table); a seat that lost gets a fifth.</summary>
    private static readonly double[] VictoryExperience = [10, 10, 10, 20];

    public static string Of(string playerId) => $"{NODE}/{playerId}";

    /// <summary>
    /// An accepted claim settles a game: every seat played it and earns its share of experience, a human winner wins
    /// it, and the room's streak moves on (a bot's win breaks a human's streak as it does on the players' screens).
    /// </summary>
    public static async Task GameSettledAsync(
        string roomId, JsonNode game, string? winnerId, bool byBot, long victoryIndex, IFunctionReader reader, FunctionResultBuilder result, CancellationToken ct)
    {
        var type = victoryIndex <= 9 ? 0 : (int)Math.Min(victoryIndex - 9, VictoryExperience.Length - 1);
        var experience = VictoryExperience[type];
        var streakPath = RoomLedger.Room(roomId) + "/streak";
        var streak = await reader.ReadAsync(streakPath, ct);
        var count = winnerId is not null && JsonFields.String(streak, "winnerId") == winnerId ? (JsonFields.Long(streak, "count") ?? 0) + 1 : 1;
        result.Set(streakPath, new JsonObject { ["winnerId"] = winnerId, ["count"] = count });

        var seated = game["seats"] is JsonObject seats ? seats.Select(s => s.Key).ToList() : [];
        var humanWinner = byBot || winnerId is null ? null : winnerId;
        if (humanWinner is not null && !seated.Contains(humanWinner))
        {
            seated.Add(humanWinner);
        }

        foreach (var playerId in seated)
        {
            if (RoomLedger.IsBot(playerId) || !FunctionPaths.IsValidKey(playerId))
            {
                continue;
            }

            var won = playerId == humanWinner;
            var figures = await ReadAsync(playerId, reader, ct);
            figures["playedGames"] = (JsonFields.Long(figures, "playedGames") ?? 0) + 1;
            figures["totalExperience"] = Number(figures, "totalExperience") + (won ? experience : experience / 5);
            if (won)
            {
                figures["wonGames"] = (JsonFields.Long(figures, "wonGames") ?? 0) + 1;
                figures["maxStreak"] = Math.Max(JsonFields.Long(figures, "maxStreak") ?? 0, count);
            }

            result.Set(Of(playerId), figures);
        }
    }

    /// <summary>Coins the ledger paid a player: gifts, stakes and pots won (never a transfer from another player).</summary>
    public static async Task CoinsEarnedAsync(string playerId, long quantity, IFunctionReader reader, FunctionResultBuilder result, CancellationToken ct)
    {
        if (quantity <= 0 || await reader.ExistsAsync(RoomLedger.Pot(playerId), ct))
        {
            return;
        }

        var figures = await ReadAsync(playerId, reader, ct);
        var earned = JsonFields.Long(figures, "totalCoinsEarned") ?? 0;
        figures["totalCoinsEarned"] = earned > long.MaxValue - quantity ? long.MaxValue : earned + quantity;
        result.Set(Of(playerId), figures);
    }

    /// <summary>A followed room closed: its host hosted for its lifetime, in seconds of server time.</summary>
    public static async Task RoomClosedAsync(string hostId, long openedAtMs, long closedAtMs, IFunctionReader reader, FunctionResultBuilder result, CancellationToken ct)
    {
        if (openedAtMs <= 0 || closedAtMs <= openedAtMs)
        {
            return;
        }

        var figures = await ReadAsync(hostId, reader, ct);
        figures["hostTime"] = Number(figures, "hostTime") + ((closedAtMs - openedAtMs) / 1000.0);
        result.Set(Of(hostId), figures);
    }

    private static async Task<JsonObject> ReadAsync(string playerId, IFunctionReader reader, CancellationToken ct) =>
        await reader.ReadAsync(Of(playerId), ct) is JsonObject stored ? (JsonObject)stored.DeepClone() : new JsonObject();

    // A whole number is stored as an integer and read back as one.
    private static double Number(JsonObject figures, string key) => figures[key] switch
    {
        JsonValue v when v.TryGetValue<long>(out var n) => n,
        JsonValue v when v.TryGetValue<double>(out var d) && double.IsFinite(d) => d,
        _ => 0,
    };
}
