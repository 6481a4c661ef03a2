using Microsoft.Extensions.Logging;
using Zandori.Tree.Data;
using Zandori.Tree.Server.Access;
using Zandori.Tree.Server.Hosting;
using Zandori.Tree.Server.Store;

namespace Zandori.Tree.Server.Sessions;

/// <summary>
/// Every session and live connection. Decides when a session ends: at once when its client closes cleanly; after
/// <see cref="TreeServerOptions.ResumeGrace"/> when its connection drops or falls silent past
/// <see cref="TreeServerOptions.HeartbeatTimeout"/> and no client resumes it. An ending session's on-disconnect writes run
/// in registration order, as its principal. The sweep runs on a timer of the store's clock. Thread-safe.
/// </summary>
public sealed class SessionRegistry : IDisposable
{
    private readonly object gate = new();
    private readonly Dictionary<string, TreeSession> byResumeToken = new(StringComparer.Ordinal);
    private readonly HashSet<ConnectionHandler> connections = [];
    private readonly Dictionary<string, int> connectionsPerAccount = new(StringComparer.Ordinal);
    private readonly TreeStore store;
    private readonly TreeServerOptions options;
    private readonly ILogger logger;
    private readonly ITimer timer;
    private readonly IOnDisconnectJournal journal;
    private readonly ISessionHome? home;

    /// <summary>
    /// Creates the registry, runs the on-disconnect writes of sessions that a crash left behind in <paramref name="journal"/>,
    /// and starts its sweep timer.
    /// </summary>
    /// <remarks>With a <paramref name="home"/>, sessions live there (see <see cref="ISessionHome"/>): the registry only holds their connections.</remarks>
    public SessionRegistry(TreeStore store, TreeServerOptions options, ILogger logger, IOnDisconnectJournal? journal = null, ISessionHome? home = null)
    {
        this.home = home;
        this.store = store;
        this.options = options;
        this.logger = logger;
        this.journal = journal ?? new NullOnDisconnectJournal();
        RunRecovered();
        timer = store.Clock.CreateTimer(_ => Sweep(), null, options.SweepInterval, options.SweepInterval);
    }

    /// <summary>Sessions alive (attached or within their grace period).</summary>
    public int SessionCount
    {
        get
        {
            lock (gate)
            {
                return byResumeToken.Count;
            }
        }
    }

    internal void Attach(ConnectionHandler connection)
    {
        lock (gate)
        {
            connections.Add(connection);
        }
    }

    /// <summary>
    /// Counts <paramref name="connection"/> as one of <paramref name="principal"/>'s (moving it from the account it was
    /// counted for before, after an <c>auth</c>); false, counting nothing, when that account already holds
    /// <see cref="TreeServerOptions.MaxConnectionsPerAccount"/> connections. Anonymous and operator connections are not counted.
    /// </summary>
    internal bool TryCount(ConnectionHandler connection, TreePrincipal principal)
    {
        var uid = principal.FullRights ? null : principal.Identity?.Uid;
        lock (gate)
        {
            if (string.Equals(uid, connection.CountedUid, StringComparison.Ordinal))
            {
                return true;
            }

            if (uid is not null && connectionsPerAccount.GetValueOrDefault(uid) >= options.MaxConnectionsPerAccount)
            {
                return false;
            }

            Uncount(connection);
            if (uid is not null)
            {
                connectionsPerAccount[uid] = connectionsPerAccount.GetValueOrDefault(uid) + 1;
                connection.CountedUid = uid;
            }

            return true;
        }
    }

    /// <summary>Resumes the session of <paramref name="resumeToken"/> if it is alive, else starts a new one, for <paramref name="connection"/>.</summary>
    internal async Task<(TreeSession Session, bool Resumed)> OpenAsync(ConnectionHandler connection, TreePrincipal principal, string? resumeToken)
    {
        if (home is not null)
        {
            return await OpenAtHomeAsync(connection, principal, resumeToken).ConfigureAwait(false);
        }

        ConnectionHandler? previous = null;
        TreeSession session;
        bool resumed;
        lock (gate)
        {
            if (resumeToken is not null && byResumeToken.TryGetValue(resumeToken, out var existing) && !existing.Ended &&
                existing.Principal.Identity?.Uid == principal.Identity?.Uid)
            {
                session = existing;
                previous = existing.Connection;
                resumed = true;
            }
            else
            {
                session = new TreeSession(principal);
                byResumeToken[session.ResumeToken] = session;
                resumed = false;
            }

            session.Connection = connection;
            session.DroppedAt = null;
            session.Principal = principal;
        }

        // A half-dead old connection of the same session loses it to the new one. Its writes still on the commit queue are
        // answered first: the welcome's last request and the kept replies then include them, so the client does not send
        // one of them again to be applied twice.
        if (previous is not null)
        {
            await previous.HandOverAsync().ConfigureAwait(false);
        }

        return (session, resumed);
    }

    // The session's home decides, even for a session this process held: another may have claimed it since.
    private async Task<(TreeSession Session, bool Resumed)> OpenAtHomeAsync(ConnectionHandler connection, TreePrincipal principal, string? resumeToken)
    {
        var claimed = resumeToken is null ? null : await home!.ClaimAsync(resumeToken, principal).ConfigureAwait(false);
        TreeSession session;
        ConnectionHandler? previous = null;
        if (claimed is not null)
        {
            session = new TreeSession(principal, claimed.Id, resumeToken!);
            foreach (var (id, reply) in claimed.Replies)
            {
                session.Processed(id, reply, 0);
            }

            session.Processed(claimed.LastRequest, null, 0);
        }
        else
        {
            session = new TreeSession(principal);
            await home!.OpenedAsync(session).ConfigureAwait(false);
        }

        lock (gate)
        {
            if (byResumeToken.Remove(session.ResumeToken, out var old))
            {
                // The old object of a session held here before: it is over here, its home keeps the session.
                old.Ended = true;
                previous = old.Connection;
            }

            byResumeToken[session.ResumeToken] = session;
            session.Connection = connection;
        }

        previous?.Abort();
        return (session, claimed is not null);
    }

    /// <summary>A connection ended; <paramref name="clean"/> when its client closed it on purpose.</summary>
    internal void ConnectionEnded(ConnectionHandler connection, TreeSession? session, bool clean)
    {
        var endNow = false;
        lock (gate)
        {
            connections.Remove(connection);
            Uncount(connection);
            if (session is null || !ReferenceEquals(session.Connection, connection) || session.Ended)
            {
                return;
            }

            session.Connection = null;
            if (clean)
            {
                session.Ended = true;
                byResumeToken.Remove(session.ResumeToken);
                endNow = true;
            }
            else
            {
                session.DroppedAt = store.Clock.GetUtcNow();
            }
        }

        if (endNow)
        {
            RunOnDisconnect(session, clean: true);
        }
    }

    /// <summary>Drops silent connections and ends sessions whose grace period is over. Runs on the timer; tests may call it.</summary>
    public void Sweep()
    {
        var now = store.Clock.GetUtcNow();
        List<ConnectionHandler> silent;
        List<TreeSession> expired;
        lock (gate)
        {
            silent = connections.Where(c => now - c.LastHeard > options.HeartbeatTimeout).ToList();
            expired = byResumeToken.Values.Where(s => s.DroppedAt is { } at && now - at >= options.ResumeGrace).ToList();
            foreach (var session in expired)
            {
                session.Ended = true;
                byResumeToken.Remove(session.ResumeToken);
            }
        }

        foreach (var connection in silent)
        {
            logger.LogInformation("dropping silent connection of session {Session}", connection.SessionId);
            connection.Abort();
        }

        foreach (var session in expired)
        {
            RunOnDisconnect(session, clean: false);
        }
    }

    /// <summary>Cuts every live connection (server shutdown); their sessions wait out the grace period or <see cref="EndAll"/>.</summary>
    public void AbortConnections()
    {
        List<ConnectionHandler> all;
        lock (gate)
        {
            all = [.. connections];
        }

        foreach (var connection in all)
        {
            connection.Abort();
        }
    }

    /// <summary>Ends every session now (server shutdown): their on-disconnect writes run, as their connections are gone.</summary>
    public void EndAll()
    {
        if (home is not null)
        {
            // The sessions live on at their home: their clients resume them on another process, or it ends them.
            lock (gate)
            {
                byResumeToken.Clear();
            }

            return;
        }

        List<TreeSession> all;
        lock (gate)
        {
            all = [.. byResumeToken.Values];
            foreach (var session in all)
            {
                session.Ended = true;
            }

            byResumeToken.Clear();
        }

        foreach (var session in all)
        {
            RunOnDisconnect(session, clean: true);
        }
    }

    /// <summary>
    /// Registers an on-disconnect write for <paramref name="session"/>; completes with the commit after whose durability
    /// the registration may be acknowledged.
    /// </summary>
    internal async Task<long> RegisterAsync(TreeSession session, OnDisconnectOperation operation)
    {
        var seq = await journal.RegisteredAsync(session.Id, session.Principal, operation).ConfigureAwait(false);
        session.OnDisconnect.Add(operation);
        return seq;
    }

    /// <summary>Cancels the session's on-disconnect writes at or below <paramref name="path"/>; completes as <see cref="RegisterAsync"/>.</summary>
    internal async Task<long> CancelAsync(TreeSession session, TreePath path)
    {
        var seq = await journal.CancelledAsync(session.Id, path).ConfigureAwait(false);
        session.OnDisconnect.Cancel(path);
        return seq;
    }

    private void Uncount(ConnectionHandler connection)
    {
        if (connection.CountedUid is not { } uid)
        {
            return;
        }

        connection.CountedUid = null;
        if (connectionsPerAccount.TryGetValue(uid, out var count) && count > 1)
        {
            connectionsPerAccount[uid] = count - 1;
        }
        else
        {
            connectionsPerAccount.Remove(uid);
        }
    }

    private void RunRecovered()
    {
        var recovered = journal.Recover();
        if (recovered.Count == 0)
        {
            return;
        }

        long last = 0;
        foreach (var (who, operations) in recovered)
        {
            var ran = Run(who, operations, "recovered");
            if (ran < 0)
            {
                return;
            }

            last = Math.Max(last, ran);
        }

        store.Storage.WhenDurableAsync(last).Wait(TimeSpan.FromSeconds(30));
        journal.RecoveredRan();
        logger.LogInformation("ran the on-disconnect writes of {Count} sessions left by the previous run", recovered.Count);
    }

    private void RunOnDisconnect(TreeSession session, bool clean, bool waitForDisk = false)
    {
        if (home is not null)
        {
            home.Ended(session, clean);
            return;
        }

        var last = Run(session.Principal, session.OnDisconnect.TakeAll(), session.Id);
        if (last < 0)
        {
            return;
        }

        var durable = store.Storage.WhenDurableAsync(last);
        if (waitForDisk)
        {
            try
            {
                durable.Wait(TimeSpan.FromSeconds(10));
            }
            catch (AggregateException e)
            {
                logger.LogError(e, "on-disconnect writes of session {Session} are not durable", session.Id);
                return;
            }

            journal.Ended(session.Id);
            return;
        }

        // The journal forgets the session only once its writes are on disk; a crash before that runs them again at start.
        durable.ContinueWith(t => { if (t.IsCompletedSuccessfully) { journal.Ended(session.Id); } }, TaskScheduler.Default);
    }

    /// <summary>Runs the writes; returns the last commit to wait for, or -1 when storage refused one (so it must stay journaled).</summary>
    private long Run(TreePrincipal who, List<OnDisconnectOperation> operations, string owner)
    {
        long last = 0;
        var refused = false;
        foreach (var operation in operations)
        {
            var result = store.Write(who, operation.Write);
            last = Math.Max(last, result.Seq);
            refused |= result.Status == WriteStatus.StorageFailed;
            if (result.Status != WriteStatus.Committed)
            {
                logger.LogWarning("on-disconnect write at {Path} of session {Session}: {Status} {Reason}", operation.Path, owner, result.Status, result.Reason);
            }
        }

        return refused ? -1 : last;
    }

    /// <summary>Stops the sweep timer and closes the journal.</summary>
    public void Dispose()
    {
        timer.Dispose();
        journal.Dispose();
    }
}
