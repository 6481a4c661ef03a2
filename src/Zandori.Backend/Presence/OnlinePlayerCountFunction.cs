using System.Text.Json.Nodes;
using Zandori.Tree.Server.Functions;

namespace Zandori.Backend.Presence;

/// <summary>
/// Keeps <c>OnlinePlayerCount</c> equal to the number of players whose <c>status</c> is "Online". Each status write
/// (or removal of a whole player) compares the player's current status with his membership in
/// <c>_functions/online</c> and moves the count by one when they disagree, so a trigger run twice, or run after a
/// recount that already saw it, changes nothing. Every start recounts from all players.
/// </summary>
public sealed class OnlinePlayerCountFunction : IBackendFunction
{
    private const string MEMBERS = TreeNames.FUNCTIONS + "/online";

    /// <inheritdoc/>
    public void Register(IFunctionRegistry registry)
    {
        registry.OnWritten("onlinePlayerCount", TreeNames.PLAYERS + "/{playerId}/status", OnStatusWrittenAsync);
        registry.OnStart("onlinePlayerRecount", RecountAsync);
    }

    private static async Task<FunctionResult> OnStatusWrittenAsync(TriggerEvent trigger, IFunctionReader reader, CancellationToken ct)
    {
        var playerId = trigger.Param("playerId");
        var online = JsonFields.AsString(await reader.ReadAsync(TreeNames.Player(playerId, "status"), ct)) == TreeNames.ONLINE;
        var member = await reader.ExistsAsync($"{MEMBERS}/{playerId}", ct);
        if (online == member)
        {
            return FunctionResult.Empty;
        }

        return new FunctionResultBuilder()
            .Set($"{MEMBERS}/{playerId}", online ? JsonValue.Create(true) : null)
            .Set(TreeNames.ONLINE_PLAYER_COUNT, ServerValues.Increment(online ? 1 : -1))
            .Build();
    }

    private static async Task<FunctionResult> RecountAsync(IFunctionReader reader, long serverTimeMs, CancellationToken ct)
    {
        var result = new FunctionResultBuilder();
        var online = new HashSet<string>(StringComparer.Ordinal);
        foreach (var playerId in await reader.ChildKeysAsync(TreeNames.PLAYERS, ct))
        {
            if (JsonFields.AsString(await reader.ReadAsync(TreeNames.Player(playerId, "status"), ct)) == TreeNames.ONLINE)
            {
                online.Add(playerId);
            }
        }

        var members = await reader.ChildKeysAsync(MEMBERS, ct);
        foreach (var stale in members.Where(m => !online.Contains(m)))
        {
            result.Remove($"{MEMBERS}/{stale}");
        }

        foreach (var added in online.Except(members, StringComparer.Ordinal))
        {
            result.Set($"{MEMBERS}/{added}", JsonValue.Create(true));
        }

        result.Set(TreeNames.ONLINE_PLAYER_COUNT, JsonValue.Create((long)online.Count));
        return result.Log($"Completed! - Recounted online players: {online.Count}").Build();
    }
}
