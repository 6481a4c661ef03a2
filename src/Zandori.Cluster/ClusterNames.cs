namespace Zandori.Cluster;

/// <summary>The names the cluster's roles share on NATS (CLUSTER.md keeps the table).</summary>
public static class ClusterNames
{
    /// <summary>The log stream: one message per commit, stream sequence = commit sequence.</summary>
    public const string LOG_STREAM = "ZANDORI_LOG";

    /// <summary>The subject every log record is published on.</summary>
    public const string LOG_SUBJECT = "zandori.log";

    /// <summary>The key-value bucket of the committer's lease.</summary>
    public const string LEASE_BUCKET = "zandori_lease";

    /// <summary>The key of the committer's lease.</summary>
    public const string LEASE_KEY = "committer";

    /// <summary>The prefix of the forwarded calls' subjects: <c>zandori.commit.&lt;op&gt;</c>.</summary>
    public const string COMMIT_SUBJECT_PREFIX = "zandori.commit.";

    /// <summary>The object store bucket of photos and decks.</summary>
    public const string FILES_BUCKET = "zandori_files";
}
