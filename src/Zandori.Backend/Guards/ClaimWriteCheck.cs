using Zandori.Backend.Rooms;
using Zandori.Tree.Data;

namespace Zandori.Backend.Guards;

/// <summary>
/// A claim (<c>PrivateRooms/&lt;roomId&gt;/Buenas</c>) is stored only when it wins: every client shows the first claim
/// it sees, so a bogus one would hide the real winner's. A human's claim names one of his own tables; a bot's claim is
/// its host's, for one of his bots; either way the pattern is one the room plays now and every card of it on the table was
/// already called. Stateless.
/// </summary>
internal static class ClaimWriteCheck
{
    private static readonly TreePath Rooms = TreePath.Parse(TreeNames.PRIVATE_ROOMS);

    /// <summary>Null when the write at <paramref name="path"/> stores no new claim, or one that wins; else why not.</summary>
    public static string? Check(string uid, TreePath path, TreeNode oldRoot, TreeNode newRoot)
    {
        // Only a write at a room, or at or below its claim, can store a claim (the rules refuse anything wider).
        if (path.Depth < 2 || path.Segments[0] != TreeNames.PRIVATE_ROOMS || (path.Depth > 2 && path.Segments[2] != "Buenas"))
        {
            return null;
        }

        var roomId = path.Segments[1];
        var room = newRoot.GetPath(Rooms.Child(roomId));
        var claim = room.GetChild("Buenas");
        if (claim.IsEmpty || claim.ValueEquals(oldRoot.GetPath(Rooms.Child(roomId)).GetChild("Buenas")))
        {
            return null;
        }

        var refusal = Refusal(uid, room, claim, newRoot);
        return refusal is null ? null : $"claim refused at /{TreeNames.PRIVATE_ROOMS}/{roomId}/Buenas: {refusal}";
    }

    private static string? Refusal(string uid, TreeNode room, TreeNode claim, TreeNode root)
    {
        var state = room.GetChild("state").AsString();
        if (state is not ("InGame" or "FullTableGame"))
        {
            return "no game is running";
        }

        var playerId = claim.GetChild("playerId").AsString() ?? string.Empty;
        var hostId = room.GetChild("playerHostId").AsString();
        var byBot = (claim.GetChild("botName").AsString() ?? string.Empty).Length > 0;
        var table = claim.GetChild("winningTable").AsString();
        if (byBot)
        {
            if (uid != hostId || !playerId.StartsWith($"{TreeNames.BOT_PREFIX}{hostId}_", StringComparison.Ordinal))
            {
                return "a bot's claim is its host's, for one of his bots";
            }
        }
        else
        {
            if (playerId != uid)
            {
                return "a player claims only for himself";
            }

            var tableId = claim.GetChild("winningTableId").AsString();
            var own = tableId is { Length: > 0 } && TreeKey.Validate(tableId) is null
                ? root.GetPath(TreePath.Parse(TreeNames.Player(uid, "tablesDic"))).GetChild(tableId).GetChild("tablePanels").AsString()
                : null;
            if (!WinningClaim.SameTable(own, table))
            {
                return "the winning table is not one of the claimant's tables";
            }
        }

        var called = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (_, call) in room.GetChild("calleddCardsDic").Children)
        {
            if (call.AsLong() is { } card)
            {
                called.Add(card.ToString(System.Globalization.CultureInfo.InvariantCulture));
            }
        }

        return WinningClaim.Check(claim.GetChild("victoryIndex").AsLong(), room.GetChild("victoryTypes").AsString(), state == "FullTableGame", table, called.Contains);
    }
}
