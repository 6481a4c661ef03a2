using System.Text.Json.Nodes;
using Zandori.Tree.Server.Functions;

namespace Zandori.Backend.Social;

/// <summary>
/// Answers a name search: for a new <c>SearchedPlayers/&lt;id&gt;</c> holding a <c>searchName</c>, writes
/// <c>foundPlayer</c> (whether some player's lower-case name equals the term exactly) and, when found, that player's
/// <c>playerId</c>. The term is compared as written; the client lower-cases it. Uses the index of
/// <see cref="NameIndexFunction"/> and confirms the hit against the player's current name. A search the searcher
/// already removed gets no answer, so the node is not recreated.
/// </summary>
public sealed class NameSearchFunction : IBackendFunction
{
    /// <inheritdoc/>
    public void Register(IFunctionRegistry registry) =>
        registry.OnCreated("nameSearch", TreeNames.SEARCHED_PLAYERS + "/{searchId}", OnSearchCreatedAsync);

    private static async Task<FunctionResult> OnSearchCreatedAsync(TriggerEvent trigger, IFunctionReader reader, CancellationToken ct)
    {
        var term = JsonFields.String(trigger.After, "searchName");
        if (term is null || !await reader.ExistsAsync(trigger.Path, ct))
        {
            return FunctionResult.Empty;
        }

        string? found = null;
        foreach (var playerId in await reader.ChildKeysAsync($"{NameIndexFunction.NAMES}/{NameIndexFunction.IndexKey(term)}", ct))
        {
            var name = JsonFields.AsString(await reader.ReadAsync(TreeNames.Player(playerId, "name"), ct));
            if (name is not null && name.ToLowerInvariant() == term)
            {
                found = playerId;
                break;
            }
        }

        var answer = new Dictionary<string, JsonNode?> { ["foundPlayer"] = found is not null };
        if (found is not null)
        {
            answer["playerId"] = found;
        }

        // The searcher may remove his search while this runs; the answer must not bring it back.
        return new FunctionResultBuilder().Add(FunctionWrite.UpdateExisting(trigger.Path, answer)).Build();
    }
}
