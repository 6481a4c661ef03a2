namespace Zandori.Cluster.Forwarding;

/// <summary>
/// The subjects of the calls gateways make to the committer (request/reply on <c>zandori.commit.&lt;op&gt;</c>, see
/// CLUSTER.md). Only the lease holder subscribes.
/// </summary>
public static class CommitSubjects
{
    /// <summary>Every forwarded call, for the committer's subscription.</summary>
    public const string ALL = ClusterNames.COMMIT_SUBJECT_PREFIX + "*";

    /// <summary>A write or transaction (compare-and-set), with or without a session.</summary>
    public const string WRITE = ClusterNames.COMMIT_SUBJECT_PREFIX + "write";

    /// <summary>An on-disconnect registration or cancel of a session.</summary>
    public const string ON_DISCONNECT = ClusterNames.COMMIT_SUBJECT_PREFIX + "od";

    /// <summary>A new session opened on a gateway.</summary>
    public const string OPEN = ClusterNames.COMMIT_SUBJECT_PREFIX + "open";

    /// <summary>A gateway takes over a session to resume it.</summary>
    public const string CLAIM = ClusterNames.COMMIT_SUBJECT_PREFIX + "claim";

    /// <summary>A reply to keep for a resume elsewhere (an auth).</summary>
    public const string NOTE = ClusterNames.COMMIT_SUBJECT_PREFIX + "note";

    /// <summary>A session ended on its gateway: its on-disconnect writes run.</summary>
    public const string END = ClusterNames.COMMIT_SUBJECT_PREFIX + "end";

    /// <summary>A gateway's heartbeat (no reply): the sessions of a gateway that falls silent are ended by the committer.</summary>
    public const string ALIVE = ClusterNames.COMMIT_SUBJECT_PREFIX + "alive";
}
