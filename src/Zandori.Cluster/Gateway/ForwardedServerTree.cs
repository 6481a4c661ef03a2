using Zandori.Cluster.Forwarding;
using Zandori.Tree.Server.Access;
using Zandori.Tree.Server.Store;

namespace Zandori.Cluster.Gateway;

/// <summary>
/// The server's own writes on a gateway (accounts, crash reports): committed by the committer with full rights, done once
/// the gateway's replica holds them, so the service reads its own write from the replica. Thread-safe.
/// </summary>
public sealed class ForwardedServerTree : IServerTreeWriter
{
    private readonly CommitClient committer;

    /// <summary>Writes through <paramref name="committer"/>.</summary>
    public ForwardedServerTree(CommitClient committer) => this.committer = committer;

    /// <inheritdoc/>
    public Task<WriteResult> WriteAsync(TreeWrite write) => committer.WriteAsync(TreePrincipal.Server, write);
}
