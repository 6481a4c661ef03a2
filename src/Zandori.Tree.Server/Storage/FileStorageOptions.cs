namespace Zandori.Tree.Server.Storage;

/// <summary>Settings of <see cref="FileTreeStorage"/>.</summary>
public sealed record FileStorageOptions
{
    /// <summary>When the active log segment grows past this many bytes, a snapshot is cut and older segments deleted.</summary>
    public long CompactAfterBytes { get; init; } = 16L << 20;

    /// <summary>The most records written and flushed to disk as one batch (group commit).</summary>
    public int MaxBatchRecords { get; init; } = 4096;
}
