using Zandori.Tree.Data;
using Zandori.Tree.Server.Access;

namespace Zandori.Tree.Server.Sessions;

/// <summary>Keeps nothing: on-disconnect writes live in memory only (in-memory servers, tests).</summary>
public sealed class NullOnDisconnectJournal : IOnDisconnectJournal
{
    /// <inheritdoc/>
    public Task<long> RegisteredAsync(string sessionId, TreePrincipal who, OnDisconnectOperation operation) => Task.FromResult(0L);

    /// <inheritdoc/>
    public Task<long> CancelledAsync(string sessionId, TreePath path) => Task.FromResult(0L);

    /// <inheritdoc/>
    public void Ended(string sessionId)
    {
    }

    /// <inheritdoc/>
    public List<(TreePrincipal Who, List<OnDisconnectOperation> Operations)> Recover() => [];

    /// <inheritdoc/>
    public void RecoveredRan()
    {
    }

    /// <inheritdoc/>
    public void Dispose()
    {
    }
}
