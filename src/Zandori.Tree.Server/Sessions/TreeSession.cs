using System.Security.Cryptography;
using Zandori.Tree.Protocol;
using Zandori.Tree.Server.Access;

namespace Zandori.Tree.Server.Sessions;

/// <summary>
/// A client's logical session: who it is, its on-disconnect writes, and the replies to its writes that the client has not
/// yet confirmed. It outlives a dropped connection for the resume grace period, so a client that comes back in time keeps
/// its on-disconnect writes and receives the replies its old connection lost. Thread-safe.
/// </summary>
public sealed class TreeSession
{
    private const int MAX_KEPT_REPLIES = 4096;

    private readonly object gate = new();
    // In request-id order. Ids come in increasing (a resent one replaces its reply), so a reply is added at the end and the
    // confirmed ones leave from the front in one move.
    private readonly List<(long Id, KeptReply Reply)> replies = [];
    private TreePrincipal principal;
    private long confirmed;

    internal TreeSession(TreePrincipal principal)
        : this(principal, Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8)), Convert.ToBase64String(RandomNumberGenerator.GetBytes(24)).Replace('+', '-').Replace('/', '_'))
    {
    }

    // A session taken over from another process, with its id and resume token.
    internal TreeSession(TreePrincipal principal, string id, string resumeToken)
    {
        this.principal = principal;
        Id = id;
        ResumeToken = resumeToken;
    }

    /// <summary>The session's public id (safe to log).</summary>
    public string Id { get; }

    /// <summary>The secret a client presents to resume this session. Never logged.</summary>
    public string ResumeToken { get; }

    /// <summary>On whose behalf the session reads and writes (and its on-disconnect writes run).</summary>
    public TreePrincipal Principal
    {
        get => Volatile.Read(ref principal);
        set => Volatile.Write(ref principal, value);
    }

    /// <summary>The writes to run when the session ends.</summary>
    public OnDisconnectQueue OnDisconnect { get; } = new();

    /// <summary>
    /// The highest id of a write (set, update, cas, on-disconnect, auth) processed in this session. Clients send writes in
    /// increasing id order; reads and listens are not counted, so they may be sent in any order.
    /// </summary>
    public long LastRequest { get; private set; }

    /// <summary>The highest reply id the client said it received (its replies up to there need not be kept).</summary>
    public long Confirmed
    {
        get
        {
            lock (gate)
            {
                return confirmed;
            }
        }
    }

    internal ConnectionHandler? Connection { get; set; }

    internal DateTimeOffset? DroppedAt { get; set; }

    internal bool Ended { get; set; }

    /// <summary>Notes that request <paramref name="id"/> was processed; keeps its reply (sent after <paramref name="afterSeq"/>) until confirmed.</summary>
    internal void Processed(long id, byte[]? reply, long afterSeq)
    {
        lock (gate)
        {
            LastRequest = Math.Max(LastRequest, id);
            if (reply is not null)
            {
                // A plain ok is made again if it is ever asked for: the bytes of every write's reply, kept for seconds
                // until the client confirms them, were most of what outlived a young collection under heavy writing.
                var kept = (id, new KeptReply(ServerFrames.IsOk(reply, id) ? null : reply, afterSeq));
                var at = CountUpTo(id);
                if (at > 0 && replies[at - 1].Id == id)
                {
                    replies[at - 1] = kept;
                }
                else
                {
                    replies.Insert(at, kept);
                }

                if (replies.Count > MAX_KEPT_REPLIES)
                {
                    replies.RemoveRange(0, replies.Count - MAX_KEPT_REPLIES);
                }
            }
        }
    }

    /// <summary>Forgets the replies up to <paramref name="receivedUpTo"/>, which the client has.</summary>
    internal void Confirm(long receivedUpTo)
    {
        lock (gate)
        {
            confirmed = Math.Max(confirmed, receivedUpTo);
            replies.RemoveRange(0, CountUpTo(receivedUpTo));
        }
    }

    /// <summary>The kept replies after <paramref name="receivedUpTo"/>, in request order.</summary>
    internal List<KeptReply> RepliesAfter(long receivedUpTo)
    {
        lock (gate)
        {
            Confirm(receivedUpTo);
            return replies.ConvertAll(kept => kept.Reply.Utf8 is null ? kept.Reply with { Utf8 = ServerFrames.Ok(kept.Id) } : kept.Reply);
        }
    }

    // The number of kept replies with an id at or below id. The caller holds the gate.
    private int CountUpTo(long id)
    {
        if (replies.Count == 0 || replies[^1].Id <= id)
        {
            return replies.Count;
        }

        int low = 0, high = replies.Count;
        while (low < high)
        {
            var middle = (low + high) >>> 1;
            if (replies[middle].Id <= id)
            {
                low = middle + 1;
            }
            else
            {
                high = middle;
            }
        }

        return low;
    }

    /// <summary>A reply kept for a resume; <see cref="Utf8"/> is null for a plain ok until it is handed out.</summary>
    internal readonly record struct KeptReply(byte[]? Utf8, long AfterSeq);
}
