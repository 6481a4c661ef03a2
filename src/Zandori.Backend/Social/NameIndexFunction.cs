using System.Text.Json.Nodes;
using Zandori.Tree.Server.Functions;

namespace Zandori.Backend.Social;

/// <summary>
/// An index of players by the lower-case form of their name, so a name search looks up one node instead of reading
/// every player: <c>_functions/names/&lt;key of the lower-case name&gt;/&lt;playerId&gt;</c> = true, with
/// <c>_functions/nameKeys/&lt;playerId&gt;</c> remembering each player's entry. Every name write re-reads the current
/// name, so runs are idempotent; every start repairs the index from all players.
/// </summary>
public sealed class NameIndexFunction : IBackendFunction
{
    internal const string NAMES = TreeNames.FUNCTIONS + "/names";
    private const string NAME_KEYS = TreeNames.FUNCTIONS + "/nameKeys";

    /// <summary>The index key of a lower-case name.</summary>
    internal static string IndexKey(string lowerName) => FunctionKeys.ForText(lowerName);

    /// <inheritdoc/>
    public void Register(IFunctionRegistry registry)
    {
        registry.OnWritten("nameIndex", TreeNames.PLAYERS + "/{playerId}/name", OnNameWrittenAsync);
        registry.OnStart("nameIndexRebuild", RebuildAsync);
    }

    private static async Task<FunctionResult> OnNameWrittenAsync(TriggerEvent trigger, IFunctionReader reader, CancellationToken ct)
    {
        var result = new FunctionResultBuilder();
        await ReindexAsync(trigger.Param("playerId"), reader, result, ct);
        return result.Build();
    }

    private static async Task<FunctionResult> RebuildAsync(IFunctionReader reader, long serverTimeMs, CancellationToken ct)
    {
        var result = new FunctionResultBuilder();
        var players = (await reader.ChildKeysAsync(TreeNames.PLAYERS, ct)).ToHashSet(StringComparer.Ordinal);
        foreach (var playerId in players)
        {
            await ReindexAsync(playerId, reader, result, ct);
        }

        foreach (var gone in (await reader.ChildKeysAsync(NAME_KEYS, ct)).Where(p => !players.Contains(p)))
        {
            await ReindexAsync(gone, reader, result, ct);
        }

        return result.Build();
    }

    private static async Task ReindexAsync(string playerId, IFunctionReader reader, FunctionResultBuilder result, CancellationToken ct)
    {
        var name = JsonFields.AsString(await reader.ReadAsync(TreeNames.Player(playerId, "name"), ct));
        var wanted = string.IsNullOrEmpty(name) ? null : IndexKey(name.ToLowerInvariant());
        var indexed = JsonFields.AsString(await reader.ReadAsync($"{NAME_KEYS}/{playerId}", ct));
        if (wanted == indexed)
        {
            return;
        }

        if (indexed is not null)
        {
            result.Remove($"{NAMES}/{indexed}/{playerId}");
        }

        if (wanted is not null)
        {
            result.Set($"{NAMES}/{wanted}/{playerId}", JsonValue.Create(true));
        }

        result.Set($"{NAME_KEYS}/{playerId}", wanted is null ? null : JsonValue.Create(wanted));
    }
}
