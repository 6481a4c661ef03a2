using Zandori.Tree.Data;
using Zandori.Tree.Server.Access;
using Zandori.Tree.Server.Store;

namespace Zandori.Backend.Rooms;

/// <summary>
/// Keeps <c>PrivateRoomsList/&lt;roomId&gt;</c>, each room's summary: the fields of its record the room list reads (name,
/// lock, seats, players, bet, speed, victory types, state, host, pot, last winner), exactly as the record holds them, and
/// nothing of its game (seats' marks, calls, claims, chat). It is written in the very commit that changes one of those
/// fields (as an extender of the commit), so a player browsing the list costs the server one event per change of a
/// summary, not one per call and mark of every room, and the summary is never behind its room. The record itself is
/// untouched. Clients read it and never write it (the rules).
/// </summary>
public sealed class RoomSummaries : ICommitExtender
{
    /// <summary>The node of the summaries.</summary>
    public const string NODE = "PrivateRoomsList";

    /// <summary>The record fields a summary holds: the plain fields of the client's room record.</summary>
    public static readonly IReadOnlySet<string> Fields = new HashSet<string>(StringComparer.Ordinal)
    {
        "id", "playerHostId", "name", "password", "maxPlayers", "cantadaSpeed", "victoryTypes", "betPerTable", "state",
        "playerCount", "accumulatedCoins", "lastWinner",
    };

    private static readonly TreePath Summaries = TreePath.Parse(NODE);
    private static readonly TreePath Rooms = TreePath.Parse(TreeNames.PRIVATE_ROOMS);

    /// <inheritdoc/>
    public IReadOnlyList<KeyValuePair<TreePath, TreeNode>> Extend(TreePrincipal author, TreeNode oldRoot, TreeNode newRoot, IReadOnlyList<KeyValuePair<TreePath, TreeNode>> writes)
    {
        HashSet<string>? rooms = null;
        for (var i = 0; i < writes.Count; i++)
        {
            var segments = writes[i].Key.Segments;
            if (segments.Count == 0 || (segments.Count == 1 && segments[0] == TreeNames.PRIVATE_ROOMS))
            {
                // The whole list replaced (an operator's restore): every room, old and new.
                rooms ??= new HashSet<string>(StringComparer.Ordinal);
                rooms.UnionWith(oldRoot.GetPath(Rooms).Children.Keys);
                rooms.UnionWith(newRoot.GetPath(Rooms).Children.Keys);
            }
            else if (segments[0] == TreeNames.PRIVATE_ROOMS && (segments.Count == 2 || Fields.Contains(segments[2])))
            {
                (rooms ??= new HashSet<string>(StringComparer.Ordinal)).Add(segments[1]);
            }
        }

        if (rooms is null)
        {
            return [];
        }

        var added = new List<KeyValuePair<TreePath, TreeNode>>(rooms.Count);
        var rootsRooms = newRoot.GetPath(Rooms);
        var summaries = newRoot.GetPath(Summaries);
        foreach (var roomId in rooms)
        {
            var summary = Of(rootsRooms.GetChild(roomId));
            if (!summary.ValueEquals(summaries.GetChild(roomId)))
            {
                added.Add(new(Summaries.Child(TreePath.Parse(roomId)), summary));
            }
        }

        return added;
    }

    /// <summary>
    /// Writes the summaries a tree lacks or holds out of date (rooms stored before summaries existed) and removes those of
    /// rooms that are gone. Call once at start, before clients connect.
    /// </summary>
    public static void Rebuild(TreeStore store)
    {
        var root = store.Root;
        var rooms = root.GetPath(Rooms);
        var summaries = root.GetPath(Summaries);
        var fixes = new List<KeyValuePair<TreePath, TreeNode>>();
        foreach (var key in rooms.Children.Keys.Union(summaries.Children.Keys, StringComparer.Ordinal))
        {
            var summary = Of(rooms.GetChild(key));
            if (!summary.ValueEquals(summaries.GetChild(key)))
            {
                fixes.Add(new(TreePath.Parse(key), summary));
            }
        }

        if (fixes.Count > 0)
        {
            store.Write(TreePrincipal.Server, TreeWrite.Update(Summaries, fixes));
        }
    }

    /// <summary>The summary of one room record (empty when there is no room), with the record's priority.</summary>
    public static TreeNode Of(TreeNode room) => room.IsEmpty
        ? TreeNode.Empty
        : TreeNode.FromChildren(room.Children.Where(c => Fields.Contains(c.Key)), room.Priority);
}
