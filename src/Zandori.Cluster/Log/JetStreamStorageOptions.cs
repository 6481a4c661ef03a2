namespace Zandori.Cluster.Log;

/// <summary>How the committer's log on the stream behaves.</summary>
public sealed record JetStreamStorageOptions
{
    /// <summary>How many records may wait for JetStream's acknowledgement at once.</summary>
    public int Window { get; init; } = 1024;

    /// <summary>How long a record is published again while NATS does not answer, before the log stops as failed.</summary>
    public TimeSpan RetryFor { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>A snapshot is written after this many commits since the last one.</summary>
    public long SnapshotEvery { get; init; } = 20_000;
}
