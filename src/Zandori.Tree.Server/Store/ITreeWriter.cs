using Zandori.Tree.Server.Access;

namespace Zandori.Tree.Server.Store;

/// <summary>
/// Where the connections' writes go: the local commit queue on a server that commits, the committer over the network on
/// a gateway. The result comes once the write is decided; the caller still waits for its commit's durability before
/// telling a client (the outbox does). Thread-safe.
/// </summary>
public interface ITreeWriter
{
    /// <summary>Applies <paramref name="write"/> for <paramref name="who"/> after every write queued before it.</summary>
    Task<WriteResult> WriteAsync(TreePrincipal who, TreeWrite write);
}
