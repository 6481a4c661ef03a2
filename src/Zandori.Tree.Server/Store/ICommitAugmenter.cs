using Zandori.Tree.Data;

namespace Zandori.Tree.Server.Store;

/// <summary>
/// Adds writes of its own to a commit, so that they are applied, logged and made durable together with it (the function
/// host records each commit's pending triggers this way). Called synchronously under the store's commit lock once the
/// operation is resolved and authorized and before it is logged; it must be quick and must not call back into the store.
/// A fault is logged and the commit goes ahead without the augmenter's writes.
/// </summary>
public interface ICommitAugmenter
{
    /// <summary>
    /// The further writes for <paramref name="commit"/> (whose <see cref="CommitInfo.NewRoot"/> is the tree before any of
    /// them), as resolved values without server values, applied after the operation's own; empty for none.
    /// <paramref name="now"/> is the commit's server time in milliseconds since the Unix epoch.
    /// </summary>
    IReadOnlyList<KeyValuePair<TreePath, TreeNode>> Augment(CommitInfo commit, long now);
}
