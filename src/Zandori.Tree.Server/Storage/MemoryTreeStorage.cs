using Zandori.Tree.Data;

namespace Zandori.Tree.Server.Storage;

/// <summary>Storage that keeps nothing: every commit is "durable" at once. For tests and benchmarks that do not test the disk.</summary>
public sealed class MemoryTreeStorage : ITreeStorage
{
    private long durable;

    /// <inheritdoc/>
    public long DurableSeq => Volatile.Read(ref durable);

    /// <inheritdoc/>
    public Exception? Failure => null;

    /// <inheritdoc/>
    public StoredTree Load() => new(TreeNode.Empty, 0);

    /// <inheritdoc/>
    public void Append(LogRecord record) => Volatile.Write(ref durable, record.Seq);

    /// <inheritdoc/>
    public Task WhenDurableAsync(long seq) => Task.CompletedTask;

    /// <inheritdoc/>
    public void WakeAfterFlush(IThreadPoolWorkItem wake) => ThreadPool.UnsafeQueueUserWorkItem(wake, preferLocal: false);

    /// <inheritdoc/>
    public void Dispose()
    {
    }
}
