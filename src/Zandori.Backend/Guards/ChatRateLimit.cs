using Zandori.Tree.Data;

namespace Zandori.Backend.Guards;

/// <summary>
/// At most <see cref="Lines"/> new chat lines (<c>GlobalChat/Messages/&lt;key&gt;</c>) per writer in any
/// <see cref="WindowMs"/> of server time: faster than anyone types, slow enough that one writer cannot flood the chat
/// every client loads whole. Kept in memory (a restart forgets it, which only ever lets a line through). Called under the
/// store's commit lock; thread-safe on its own too.
/// </summary>
public sealed class ChatRateLimit
{
    private const int MAX_WRITERS = 10_000;
    private static readonly TreePath Messages = TreePath.Parse(TreeNames.GLOBAL_CHAT_MESSAGES);

    private readonly object gate = new();
    private readonly Dictionary<string, Queue<(long At, string Key, WeakReference<TreeNode> Write)>> recent = new(StringComparer.Ordinal);

    /// <summary>How many lines one writer may post in the window.</summary>
    public int Lines { get; init; } = 5;

    /// <summary>The window, in milliseconds.</summary>
    public long WindowMs { get; init; } = 5_000;

    /// <summary>Null when the write at <paramref name="path"/> posts no new line, or one within the rate; else why not.</summary>
    public string? Check(string uid, TreePath path, TreeNode oldRoot, TreeNode newRoot, long now)
    {
        // A line is posted by a write at its key or below it (one update of its four fields counts once).
        if (path.Depth < Messages.Depth + 1 || !path.IsAtOrBelow(Messages))
        {
            return null;
        }

        var key = path.Segments[Messages.Depth];
        var line = Messages.Child(key);
        if (!oldRoot.GetPath(line).IsEmpty || newRoot.GetPath(line).IsEmpty)
        {
            return null;
        }

        lock (gate)
        {
            if (!recent.TryGetValue(uid, out var lines))
            {
                Forget(now);
                lines = new Queue<(long, string, WeakReference<TreeNode>)>();
                recent[uid] = lines;
            }

            while (lines.Count > 0 && now - lines.Peek().At >= WindowMs)
            {
                lines.Dequeue();
            }

            // The paths of one write share its new tree: a line written field by field is one line. Several lines in
            // one write count one each, and a key posted, removed and posted again counts each time.
            if (lines.Any(l => l.Key == key && l.Write.TryGetTarget(out var write) && ReferenceEquals(write, newRoot)))
            {
                return null;
            }

            if (lines.Count >= Lines)
            {
                return $"too many chat lines: at most {Lines} in {WindowMs / 1000} s";
            }

            lines.Enqueue((now, key, new WeakReference<TreeNode>(newRoot)));
            return null;
        }
    }

    // Writers whose lines are all past the window take no memory once many have written.
    private void Forget(long now)
    {
        if (recent.Count < MAX_WRITERS)
        {
            return;
        }

        foreach (var (writer, lines) in recent.ToList())
        {
            if (lines.Count == 0 || now - lines.Last().At >= WindowMs)
            {
                recent.Remove(writer);
            }
        }
    }
}
