using Zandori.Tree.Data;
using Zandori.Tree.Server.Access;

namespace Zandori.Tree.Server.Sessions;

/// <summary>
/// Keeps on-disconnect registrations on disk, so that a server that crashes still runs them when it starts again (their
/// connections died with it). A registration or cancel completes with the commit after whose durability it may be
/// acknowledged (0: durable already); the registry's reply waits for it like a write's. Calls for one session come in
/// order; implementations are thread-safe.
/// </summary>
public interface IOnDisconnectJournal : IDisposable
{
    /// <summary>Records <paramref name="operation"/> registered by session <paramref name="sessionId"/> for <paramref name="who"/>.</summary>
    Task<long> RegisteredAsync(string sessionId, TreePrincipal who, OnDisconnectOperation operation);

    /// <summary>Records that the session cancelled what it registered at or below <paramref name="path"/>.</summary>
    Task<long> CancelledAsync(string sessionId, TreePath path);

    /// <summary>Records that the session ended and its writes ran (or were dropped).</summary>
    void Ended(string sessionId);

    /// <summary>
    /// The registrations of sessions that never ended, per session in registration order, from before this start. Called
    /// once, before any other call; the caller runs them, makes their writes durable, then calls <see cref="RecoveredRan"/>.
    /// </summary>
    List<(TreePrincipal Who, List<OnDisconnectOperation> Operations)> Recover();

    /// <summary>The recovered registrations have run and their writes are durable: forget them.</summary>
    void RecoveredRan();
}
