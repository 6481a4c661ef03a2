using System.Runtime.CompilerServices;
using System.Text;
using Microsoft.Extensions.Logging;
using Zandori.Cluster.Committer;
using Zandori.Cluster.Forwarding;
using Zandori.Tree.Data;
using Zandori.Tree.Protocol;
using Zandori.Tree.Server.Access;
using Zandori.Tree.Server.Sessions;
using Zandori.Tree.Server.Storage;
using Zandori.Tree.Server.Store;

namespace Zandori.Cluster.Gateway;

/// <summary>
/// A gateway's sessions, kept by the committer (<see cref="SessionRecords"/>): every call names the session by the
/// hash of its resume token and carries the principal the gateway checked. Thread-safe.
/// </summary>
public sealed class GatewaySessionHome : ISessionHome
{
    private readonly CommitClient committer;
    private readonly ILogger logger;

    // Per session, the last request sent that the committer records (writes, on-disconnect calls, auths): a write names
    // it, so the committer applies a session's pipelined writes in the order they were sent, however they arrive.
    private readonly ConditionalWeakTable<TreeSession, StrongBox<long>> lastSent = [];

    /// <summary>Keeps sessions through <paramref name="committer"/>.</summary>
    public GatewaySessionHome(CommitClient committer, ILogger logger)
    {
        this.committer = committer;
        this.logger = logger;
    }

    /// <inheritdoc/>
    public async Task OpenedAsync(TreeSession session) =>
        await committer.CallAsync(CommitSubjects.OPEN, FrameText.Build(w =>
        {
            w.WriteString("k", SessionRecords.Key(session.ResumeToken));
            w.WriteString("s", session.Id);
            if (session.Principal.Identity?.Uid is { } uid)
            {
                w.WriteString("u", uid);
            }

            w.WriteString("g", committer.GatewayId);
        }), idempotent: true).ConfigureAwait(false);

    /// <inheritdoc/>
    public async Task<ClaimedSession?> ClaimAsync(string resumeToken, TreePrincipal principal)
    {
        var answer = await committer.CallAsync(CommitSubjects.CLAIM, FrameText.Build(w =>
        {
            w.WriteString("k", SessionRecords.Key(resumeToken));
            if (principal.Identity?.Uid is { } uid)
            {
                w.WriteString("u", uid);
            }

            w.WriteString("g", committer.GatewayId);
        }), idempotent: true).ConfigureAwait(false);
        if (!answer.GetProperty("found").GetBoolean())
        {
            return null;
        }

        var replies = answer.GetProperty("r").EnumerateArray()
            .Select(r => new KeyValuePair<long, byte[]>(r[0].GetInt64(), Encoding.UTF8.GetBytes(r[1].GetString()!)))
            .ToList();
        return new ClaimedSession(answer.GetProperty("id").GetString()!, answer.GetProperty("l").GetInt64(), replies);
    }

    /// <inheritdoc/>
    public async Task<HomeWrite> WriteAsync(TreeSession session, long requestId, TreeWrite write)
    {
        var previous = Sent(session, requestId);
        try
        {
            var answer = await committer.CallAsync(CommitSubjects.WRITE, FrameText.Build(w =>
            {
                ForwardedJson.WritePrincipal(w, "p", session.Principal);
                ForwardedJson.WriteWrite(w, "w", write);
                Session(w, session, requestId);
                w.WriteNumber("a", previous);
            }), idempotent: true).ConfigureAwait(false);
            var result = ForwardedJson.ReadResult(answer);
            var reply = answer.TryGetProperty("x", out var x) ? Encoding.UTF8.GetBytes(x.GetString()!) : WriteReplies.For(requestId, write, result);
            return new HomeWrite(result, reply);
        }
        catch (StorageFailedException e)
        {
            var failed = new WriteResult(WriteStatus.StorageFailed, 0, Reason: e.Message);
            return new HomeWrite(failed, WriteReplies.For(requestId, write, failed));
        }
    }

    /// <inheritdoc/>
    public async Task<long> OnDisconnectAsync(TreeSession session, long requestId, OnDisconnectOperation? operation, TreePath cancelAt)
    {
        Sent(session, requestId);
        var answer = await committer.CallAsync(CommitSubjects.ON_DISCONNECT, FrameText.Build(w =>
        {
            Session(w, session, requestId);
            ForwardedJson.WritePrincipal(w, "p", session.Principal);
            w.WriteString("at", (operation?.Path ?? cancelAt).ToString());
            if (operation is not null)
            {
                ForwardedJson.WriteWrite(w, "w", operation.Write);
            }
        }), idempotent: true).ConfigureAwait(false);
        return answer.GetProperty("s").GetInt64();
    }

    /// <inheritdoc/>
    public async Task NotedAsync(TreeSession session, long requestId, byte[] reply)
    {
        Sent(session, requestId);
        await committer.CallAsync(CommitSubjects.NOTE, FrameText.Build(w =>
        {
            Session(w, session, requestId);
            w.WriteString("x", Encoding.UTF8.GetString(reply));
        }), idempotent: true).ConfigureAwait(false);
    }

    /// <inheritdoc/>
    public void Ended(TreeSession session, bool clean)
    {
        var call = FrameText.Build(w =>
        {
            w.WriteString("k", SessionRecords.Key(session.ResumeToken));
            w.WriteString("g", committer.GatewayId);
            w.WriteBoolean("clean", clean);
        });

        // Nobody waits; should it never arrive, the committer ends the session once this gateway falls silent.
        _ = Task.Run(async () =>
        {
            try
            {
                await committer.CallAsync(CommitSubjects.END, call, idempotent: true).ConfigureAwait(false);
            }
            catch (StorageFailedException e)
            {
                logger.LogWarning(e, "the end of session {Session} did not reach the committer", session.Id);
            }
        });
    }

    // Notes request id as the session's last recorded one sent; returns the one before (the session's last processed
    // request when nothing was sent here yet: a session claimed from elsewhere).
    private long Sent(TreeSession session, long requestId)
    {
        var last = lastSent.GetValue(session, s => new StrongBox<long>(s.LastRequest));
        lock (last)
        {
            var previous = last.Value;
            last.Value = Math.Max(previous, requestId);
            return previous;
        }
    }

    private static void Session(System.Text.Json.Utf8JsonWriter w, TreeSession session, long requestId)
    {
        w.WriteString("k", SessionRecords.Key(session.ResumeToken));
        w.WriteNumber("i", requestId);
        w.WriteNumber("c", session.Confirmed);
    }
}
