using Zandori.Tree.Data;

namespace Zandori.Tree.Protocol;

/// <summary>
/// What changed between two views of a listen, as sent on the wire: nothing, the whole new view, or only the children that
/// differ (unchanged subtrees are shared references, so the comparison is cheap).
/// </summary>
public sealed class ViewDelta
{
    private ViewDelta(TreeNode? full, List<KeyValuePair<string, TreeNode>>? children)
    {
        Full = full;
        Children = children;
    }

    /// <summary>The whole new view, when the change is not a change of children.</summary>
    public TreeNode? Full { get; }

    /// <summary>
    /// The changed locations, as paths relative to the view (a child's key, or deeper), with their new values (the null node
    /// for a removal), applied in order; null when the delta is a whole view.
    /// </summary>
    public IReadOnlyList<KeyValuePair<string, TreeNode>>? Children { get; }

    /// <summary>The delta from <paramref name="before"/> to <paramref name="after"/>, or null when they are equal.</summary>
    public static ViewDelta? Compute(TreeNode before, TreeNode after)
    {
        if (ReferenceEquals(before, after))
        {
            return null;
        }

        var childWise = before.Kind is TreeValueKind.Object or TreeValueKind.Null &&
                        after.Kind is TreeValueKind.Object or TreeValueKind.Null &&
                        SamePriority(before, after);
        if (!childWise)
        {
            return before.ValueEquals(after) ? null : new ViewDelta(after, null);
        }

        var changes = new List<KeyValuePair<string, TreeNode>>();
        foreach (var (key, old) in before.Children)
        {
            if (!after.Children.TryGetValue(key, out var now))
            {
                changes.Add(new(key, TreeNode.Empty));
            }
            else if (!ReferenceEquals(old, now) && !old.ValueEquals(now))
            {
                changes.Add(new(key, now));
            }
        }

        foreach (var (key, now) in after.Children)
        {
            if (!before.Children.ContainsKey(key))
            {
                changes.Add(new(key, now));
            }
        }

        return changes.Count == 0 ? null : new ViewDelta(null, changes);
    }

    /// <summary>
    /// The delta when the writes all lay below the view, at <paramref name="paths"/> (relative to it): one entry per written
    /// path that really changed, so a change deep inside a large child costs only its own bytes.
    /// </summary>
    public static ViewDelta? ComputeForPaths(TreeNode before, TreeNode after, IReadOnlyList<TreePath> paths)
    {
        var childWise = before.Kind is TreeValueKind.Object or TreeValueKind.Null &&
                        after.Kind is TreeValueKind.Object or TreeValueKind.Null &&
                        SamePriority(before, after);
        if (!childWise)
        {
            return Compute(before, after);
        }

        var changes = new List<KeyValuePair<string, TreeNode>>(paths.Count);
        for (var i = 0; i < paths.Count; i++)
        {
            var path = paths[i];
            var old = before.GetPath(path);
            var now = after.GetPath(path);
            if (!ReferenceEquals(old, now) && !old.ValueEquals(now))
            {
                changes.Add(new(path.ToString(), now));
            }
        }

        return changes.Count == 0 ? null : new ViewDelta(null, changes);
    }

    /// <summary>The frame that carries this delta for listen <paramref name="listenId"/>.</summary>
    public byte[] ToFrame(long listenId)
    {
        return ServerFrames.EventForListen(listenId, ServerFrames.EventBody(this));
    }

    private static bool SamePriority(TreeNode a, TreeNode b)
    {
        return a.Priority is null ? b.Priority is null : b.Priority is not null && a.Priority.ValueEquals(b.Priority);
    }
}
