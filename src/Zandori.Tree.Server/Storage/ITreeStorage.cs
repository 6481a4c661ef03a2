namespace Zandori.Tree.Server.Storage;

/// <summary>
/// Durable storage of the tree's commits. The store calls <see cref="Load"/> once, then <see cref="Append"/> for every commit
/// in commit order while holding its commit lock, so Append must not block on the disk. Records become durable in order;
/// nothing may be acknowledged to a client before <see cref="WhenDurableAsync"/> completes for its sequence number.
/// </summary>
public interface ITreeStorage : IDisposable
{
    /// <summary>Recovers the tree (snapshot plus log replay). Called once, before any Append.</summary>
    StoredTree Load();

    /// <summary>Queues a commit for the log. Thread: the store's commit lock holder.</summary>
    void Append(LogRecord record);

    /// <summary>The failure that stopped the log, or null while it is healthy; the store refuses writes once it is set.</summary>
    Exception? Failure { get; }

    /// <summary>The last sequence number known to be on disk.</summary>
    long DurableSeq { get; }

    /// <summary>Completes once <paramref name="seq"/> is durable; faults with <see cref="StorageFailedException"/> if it never will be.</summary>
    Task WhenDurableAsync(long seq);

    /// <summary>
    /// Queues <paramref name="wake"/> to the thread pool after the next flush (or when the log fails or stops): a cheap way
    /// for thousands of connections to wait, with no lock and no task per call. That flush may not cover the caller's record
    /// yet, and one that ends while the caller asks may not wake it: the caller checks <see cref="DurableSeq"/> right after
    /// asking and again when woken. Thread-safe.
    /// </summary>
    void WakeAfterFlush(IThreadPoolWorkItem wake);
}
