using Zandori.Tree.Data;
using Zandori.Tree.Server.Access;

namespace Zandori.Tree.Server.Store;

/// <summary>
/// Adds writes to a commit before it is logged, so they are durable (or lost) together with it: the trigger host records a
/// pending trigger in the same commit as the write that fires it. Called under the store's commit lock after the write was
/// authorized; the added writes are applied after the client's, with full rights, and must not overlap them. Must be fast
/// and must not call back into the store.
/// </summary>
public interface ICommitExtender
{
    /// <summary>The writes to add (absolute paths, resolved values), or an empty list.</summary>
    IReadOnlyList<KeyValuePair<TreePath, TreeNode>> Extend(TreePrincipal author, TreeNode oldRoot, TreeNode newRoot, IReadOnlyList<KeyValuePair<TreePath, TreeNode>> writes);
}
