using Zandori.Tree.Data;

namespace Zandori.Tree.Server.Store;

/// <summary>
/// Fills in server values: a timestamp becomes the server's milliseconds since the Unix epoch; an increment becomes the
/// number currently at its location plus the delta (exact for integers; past the 64-bit range, or with a fraction, as a
/// double). A location that holds no number counts as 0.
/// </summary>
public static class ServerValueResolver
{
    /// <summary>The value to write at <paramref name="path"/>, with every placeholder replaced.</summary>
    public static TreeNode Resolve(TreeNode value, TreePath path, TreeNode oldRoot, long now)
    {
        if (!value.ContainsServerValues())
        {
            return value;
        }

        return ResolveAt(value, path, oldRoot, now);
    }

    private static TreeNode ResolveAt(TreeNode value, TreePath path, TreeNode oldRoot, long now)
    {
        if (value.Kind == TreeValueKind.ServerValue)
        {
            var placeholder = value.ServerValue!;
            return placeholder.IsTimestamp ? TreeNode.FromLong(now) : Add(oldRoot.GetPath(path), placeholder.Delta!);
        }

        if (value.Kind != TreeValueKind.Object || !value.ContainsServerValues())
        {
            return value;
        }

        var items = new List<KeyValuePair<string, TreeNode>>(value.Children.Count);
        foreach (var (key, child) in value.Children)
        {
            items.Add(new(key, ResolveAt(child, path.Child(TreePath.Parse(key)), oldRoot, now)));
        }

        return TreeNode.FromChildren(items, value.Priority);
    }

    private static TreeNode Add(TreeNode current, TreeNode delta)
    {
        if (current.Kind != TreeValueKind.Number)
        {
            return delta;
        }

        if (current.IsInteger && delta.IsInteger)
        {
            var a = current.AsLong()!.Value;
            var b = delta.AsLong()!.Value;
            var sum = a + b;
            if (((a ^ sum) & (b ^ sum)) >= 0)
            {
                return TreeNode.FromLong(sum);
            }
        }

        return TreeNode.FromDouble(current.AsDouble()!.Value + delta.AsDouble()!.Value);
    }
}
