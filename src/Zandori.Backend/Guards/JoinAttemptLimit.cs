using Zandori.Tree.Data;

namespace Zandori.Backend.Guards;

/// <summary>
/// At most <see cref="Attempts"/> seats taken in locked rooms per player in any <see cref="WindowMs"/> of server time,
/// right or wrong, so a room's password cannot be guessed at the speed of the wire. Counted before the rules judge the
/// seat (a wrong password is refused by them). Kept in memory; called under the store's commit lock, thread-safe too.
/// </summary>
public sealed class JoinAttemptLimit
{
    private const int MAX_PLAYERS = 10_000;

    private readonly object gate = new();
    private readonly Dictionary<string, Tries> recent = new(StringComparer.Ordinal);

    /// <summary>How many locked-room seats one player may try in the window.</summary>
    public int Attempts { get; init; } = 5;

    /// <summary>The window, in milliseconds.</summary>
    public long WindowMs { get; init; } = 60_000;

    /// <summary>Null unless the write at <paramref name="path"/> takes a new seat in a locked room past the limit.</summary>
    public string? Check(string uid, TreePath path, TreeNode oldRoot, TreeNode newRoot, long now)
    {
        var segments = path.Segments;
        if (segments.Count < 4 || segments[0] != TreeNames.PRIVATE_ROOMS || segments[2] != "playersIdList")
        {
            return null;
        }

        var room = oldRoot.GetChild(TreeNames.PRIVATE_ROOMS).GetChild(segments[1]);
        var seat = segments[3];
        if (room.GetChild("password").AsString() is not { Length: > 0 } || room.GetChild("playerHostId").AsString() == uid
            || !room.GetChild("playersIdList").GetChild(seat).IsEmpty
            || newRoot.GetChild(TreeNames.PRIVATE_ROOMS).GetChild(segments[1]).GetChild("playersIdList").GetChild(seat).GetChild("playerId").AsString() != uid)
        {
            return null;
        }

        lock (gate)
        {
            if (!recent.TryGetValue(uid, out var tries))
            {
                Forget(now);
                tries = new Tries();
                recent[uid] = tries;
            }

            while (tries.Times.Count > 0 && now - tries.Times.Peek() >= WindowMs)
            {
                tries.Times.Dequeue();
            }

            // The paths of one write share its new tree: a seat written field by field is one attempt.
            if (tries.LastWrite is not null && tries.LastWrite.TryGetTarget(out var last) && ReferenceEquals(last, newRoot))
            {
                return null;
            }

            if (tries.Times.Count >= Attempts)
            {
                return $"too many attempts to join locked rooms: at most {Attempts} in {WindowMs / 1000} s";
            }

            tries.Times.Enqueue(now);
            tries.LastWrite = new WeakReference<TreeNode>(newRoot);
            return null;
        }
    }

    private void Forget(long now)
    {
        if (recent.Count < MAX_PLAYERS)
        {
            return;
        }

        foreach (var (player, tries) in recent.ToList())
        {
            if (tries.Times.Count == 0 || now - tries.Times.Last() >= WindowMs)
            {
                recent.Remove(player);
            }
        }
    }

    private sealed class Tries
    {
        public Queue<long> Times { get; } = new();

        // Weak: a player's last write must not keep an old tree alive.
        public WeakReference<TreeNode>? LastWrite { get; set; }
    }
}
