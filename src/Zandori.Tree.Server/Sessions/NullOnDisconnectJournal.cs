using Zandori.Tree.Data;
using Zandori.Tree.Server.Access;

namespace Zandori.Tree.Server.Sessions;

/// <summary>Keeps nothing: on-disconnect writes live in memory only (in-memory servers, tests).</summary>
public sealed class NullOnDisconnectJournal : IOnDisconnectJournal
{
    /// <inheritdoc/>
    public void Registered(string sessionId, TreePrincipal who, OnDisconnectOperation operation)
    {
    }

    /// <inheritdoc/>
    public void Cancelled(string sessionId, TreePath path)
    {
    }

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
