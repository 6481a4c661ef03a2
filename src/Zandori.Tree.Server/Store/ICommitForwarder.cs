using Zandori.Tree.Server.Access;

namespace Zandori.Tree.Server.Store;

/// <summary>
/// Commits a write somewhere else, for a store that is a replica (a gateway's): <see cref="TreeStore.Write"/> hands its
/// writes here instead of committing them, so the server's own services (crash reports, accounts, photo warnings) write
/// as they do on one machine. Returns once the commit is durable and applied to the replica. Blocks its caller; never
/// called on the thread that applies the replica's records. Thread-safe.
/// </summary>
public interface ICommitForwarder
{
    /// <summary>Commits <paramref name="write"/> for <paramref name="who"/> where the commits are made.</summary>
    WriteResult Write(TreePrincipal who, TreeWrite write);
}
