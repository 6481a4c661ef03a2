using Zandori.Tree.Server.Access;
using Zandori.Tree.Server.Store;

namespace Zandori.Tree.Server.Sessions;

/// <summary>
/// Where sessions live when this process only holds their connections (a gateway): the committer keeps each session's
/// resume state, kept replies and on-disconnect writes in its tree, so the session resumes on any gateway and its
/// on-disconnect writes run even when the gateway that held it dies. Without one (a single server) the registry keeps
/// all of it in memory and in its journal. Calls for one session come in order; implementations are thread-safe.
/// </summary>
public interface ISessionHome
{
    /// <summary>Records a new session opened here; completes once the record is durable.</summary>
    Task OpenedAsync(TreeSession session);

    /// <summary>
    /// Takes over the live session of <paramref name="resumeToken"/> for this process, if there is one and it belongs to
    /// <paramref name="principal"/>'s account: its id, the last request it processed and the replies its client may lack.
    /// </summary>
    Task<ClaimedSession?> ClaimAsync(string resumeToken, TreePrincipal principal);

    /// <summary>Commits request <paramref name="requestId"/>'s write for the session; the reply to send comes with the outcome.</summary>
    Task<HomeWrite> WriteAsync(TreeSession session, long requestId, TreeWrite write);

    /// <summary>
    /// Registers (<paramref name="operation"/>) or, with null, cancels at or below <paramref name="cancelAt"/> an
    /// on-disconnect write of the session; completes with the commit its acknowledgement waits for.
    /// </summary>
    Task<long> OnDisconnectAsync(TreeSession session, long requestId, OnDisconnectOperation? operation, Data.TreePath cancelAt);

    /// <summary>Records <paramref name="reply"/> to request <paramref name="requestId"/> (an auth), for a resume elsewhere.</summary>
    Task NotedAsync(TreeSession session, long requestId, byte[] reply);

    /// <summary>
    /// The session ended here: at once (<paramref name="clean"/>), or its grace period passed. Its on-disconnect writes run
    /// where it lives, unless (not clean) another process has claimed it meanwhile.
    /// </summary>
    void Ended(TreeSession session, bool clean);
}
