using Zandori.Tree.Data;

namespace Zandori.Tree.Server.Store;

/// <summary>
/// The server's own reads of its tree (the server-only part included), from this process's copy: the committer's tree, or a
/// gateway's replica. Thread-safe.
/// </summary>
public interface IServerTreeReader
{
    /// <summary>The node at <paramref name="path"/> now (the null node when absent).</summary>
    TreeNode Read(TreePath path);
}
