using Microsoft.Extensions.Logging;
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
    private readonly TreeStore store;
    private readonly TreeServerOptions options;
    private readonly ILogger logger;
    private readonly ITimer timer;

    /// <summary>Creates the registry and starts its sweep timer.</summary>
    public SessionRegistry(TreeStore store, TreeServerOptions options, ILogger logger)
    {
        this.store = store;
        this.options = options;
        this.logger = logger;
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

    /// <summary>Resumes the session of <paramref name="resumeToken"/> if it is alive, else starts a new one, for <paramref name="connection"/>.</summary>
    internal TreeSession Open(ConnectionHandler connection, TreePrincipal principal, string? resumeToken, out bool resumed)
    {
        ConnectionHandler? previous = null;
        TreeSession session;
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

        // A half-dead old connection of the same session loses it to the new one.
        previous?.Abort();
        return session;
    }

    /// <summary>A connection ended; <paramref name="clean"/> when its client closed it on purpose.</summary>
    internal void ConnectionEnded(ConnectionHandler connection, TreeSession? session, bool clean)
    {
        var endNow = false;
        lock (gate)
        {
            connections.Remove(connection);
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
            RunOnDisconnect(session);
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
            RunOnDisconnect(session);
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
            RunOnDisconnect(session);
        }
    }

    private void RunOnDisconnect(TreeSession session)
    {
        foreach (var operation in session.OnDisconnect.TakeAll())
        {
            var result = store.Write(session.Principal, operation.Write);
            if (result.Status != WriteStatus.Committed)
            {
                logger.LogWarning("on-disconnect write at {Path} of session {Session}: {Status} {Reason}", operation.Path, session.Id, result.Status, result.Reason);
            }
        }
    }

    /// <summary>Stops the sweep timer.</summary>
    public void Dispose() => timer.Dispose();
}
