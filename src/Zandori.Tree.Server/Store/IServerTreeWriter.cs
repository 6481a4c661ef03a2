namespace Zandori.Tree.Server.Store;

/// <summary>
/// The server's own writes, with full rights, for services beside the tree (accounts, crash reports): on one machine
/// straight into the store, on a gateway forwarded to the committer. Thread-safe.
/// </summary>
public interface IServerTreeWriter
{
    /// <summary>
    /// Commits <paramref name="write"/> as <see cref="Access.TreePrincipal.Server"/>. A committed write completes only once
    /// it is durable and visible to the same process's <see cref="IServerTreeReader"/>, so a caller reads its own writes.
    /// A compare-and-set that found another value answers <see cref="WriteStatus.Conflict"/>, nothing applied.
    /// </summary>
    Task<WriteResult> WriteAsync(TreeWrite write);
}
