using Zandori.Game.Match;
using Zandori.Tree.Client;

namespace Zandori.Game.Rooms;

/// <summary>
/// The tables of the room's other players as their records were last read (when they sat down, and on the host again
/// whenever their chosen tables change), so a claim can be checked against a table its claimant really holds. Main
/// thread.
/// </summary>
internal sealed class ClaimantTables
{
    // Far past the 32 tables a player may keep: the most of a record's tables remembered.
    private const int MaxTablesPerPlayer = 64;

    private readonly Dictionary<string, Dictionary<string, List<int>>> byPlayer = new(StringComparer.Ordinal);

    /// <summary>Remembers <paramref name="playerId"/>'s tables from his <c>tablesDic</c> snapshot (what is unreadable is left out).</summary>
    public void Remember(string playerId, TreeSnapshot tablesDic, int deckSize)
    {
        var tables = new Dictionary<string, List<int>>(StringComparer.Ordinal);
        foreach (var table in tablesDic.Children.Take(MaxTablesPerPlayer))
        {
            if (table.Key is { } key && TableEncoding.TryParsePanels(table.Child("tablePanels").GetString(), deckSize, out var cards))
            {
                tables[key] = cards;
            }
        }

        byPlayer[playerId] = tables;
    }

    /// <summary>Forgets a player who left.</summary>
    public void Forget(string playerId) => byPlayer.Remove(playerId);

    /// <summary>
    /// True when <paramref name="playerId"/>'s table <paramref name="tableKey"/> holds <paramref name="cards"/>, false
    /// when that table holds others, null when this client does not know that table.
    /// </summary>
    public bool? Holds(string playerId, string tableKey, IReadOnlyList<int> cards) =>
        byPlayer.TryGetValue(playerId, out var tables) && tables.TryGetValue(tableKey, out var known) ? known.SequenceEqual(cards) : null;
}
