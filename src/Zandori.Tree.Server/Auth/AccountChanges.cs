using Zandori.Tree.Data;
using Zandori.Tree.Server.Store;

namespace Zandori.Tree.Server.Auth;

/// <summary>Several changes under the accounts node, committed as one atomic update. Not thread-safe (one per operation).</summary>
internal sealed class AccountChanges
{
    private readonly Dictionary<TreePath, TreeNode> values = [];

    public bool IsEmpty => values.Count == 0;

    public void Set(TreePath path, TreeNode value) => values[path.RelativeTo(AccountTreeLayout.Location)] = value;

    public void Remove(TreePath path) => Set(path, TreeNode.Empty);

    public TreeWrite ToWrite()
    {
        // An update refuses overlapping paths: a removed parent covers its removed children.
        var kept = values.Where(v => !values.Keys.Any(other => !other.Equals(v.Key) && v.Key.IsAtOrBelow(other) && values[other].IsEmpty));
        return TreeWrite.Update(AccountTreeLayout.Location, [.. kept]);
    }
}
