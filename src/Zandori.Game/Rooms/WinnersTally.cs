using Zandori.Engine.Json;
using Zandori.Game.Shell;
using Zandori.Tree.Data;

namespace Zandori.Game.Rooms;

/// <summary>
/// The room's winners (one child per won game) and the wins per player, kept up to date as the room changes. The
/// winners only grow, so an update reads only the children it has not seen, and an unchanged winners node (the same
/// immutable node as last time) costs nothing: following the room does not get dearer with every game played.
/// </summary>
public sealed class WinnersTally
{
    /// <summary>The most players the board shows.</summary>
    public const int BOARD_SIZE = 10;

    private TreeNode? seen;

    /// <summary>Push key → winner, for every won game (the room record's <c>winners</c>).</summary>
    public Dictionary<string, Globals.Winner> Winners { get; } = [];

    /// <summary>Player id → games won in this room (empty ids, the reset of a departed winner's streak, not counted).</summary>
    public Dictionary<string, int> Counts { get; } = [];

    /// <summary>Takes in the room's current <c>winners</c> node.</summary>
    public void Update(TreeNode winners)
    {
        ArgumentNullException.ThrowIfNull(winners);
        if (ReferenceEquals(winners, seen))
        {
            return;
        }

        if (winners.Children.Count < Winners.Count)
        {
            // Entries never go away while the room lives; if they did, start over.
            Winners.Clear();
            Counts.Clear();
        }

        seen = winners;
        if (winners.Children.Count == Winners.Count)
        {
            return;
        }

        foreach (var (key, child) in winners.Children)
        {
            if (Winners.ContainsKey(key))
            {
                continue;
            }

            var winner = RecordJson.FromJson<Globals.Winner>(TreeJson.Write(child, includePriority: false));
            Winners[key] = winner;
            if (winner.playerId.Length > 0)
            {
                Counts[winner.playerId] = Counts.GetValueOrDefault(winner.playerId) + 1;
            }
        }
    }

    /// <summary>
    /// The winners board: the ten players with most wins among those <paramref name="present"/> (equal counts in the
    /// order they first won), shown fewest wins first.
    /// </summary>
    public List<(string PlayerId, int Count)> Board(Func<string, bool> present)
    {
        ArgumentNullException.ThrowIfNull(present);
        return [.. Counts.Where(c => present(c.Key)).Select(c => (PlayerId: c.Key, Count: c.Value))
            .OrderByDescending(c => c.Count).Take(BOARD_SIZE).OrderBy(c => c.Count)];
    }
}
