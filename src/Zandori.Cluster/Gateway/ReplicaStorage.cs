using Zandori.Tree.Data;
using Zandori.Tree.Server.Storage;

namespace Zandori.Cluster.Gateway;

/// <summary>
/// The storage of a gateway's replica tree. The records it is given are the committer's, already durable in the log
/// stream, so each is durable here the moment it is applied: "durable" on a gateway means "in the replica", which is
/// what its outboxes wait for before a frame that shows a commit goes out. Keeps nothing of its own. Thread-safe.
/// </summary>
public sealed class ReplicaStorage : ITreeStorage
{
    private readonly object gate = new();
    private readonly SortedList<long, List<TaskCompletionSource>> waiters = [];
    private readonly List<IThreadPoolWorkItem> wakes = [];
    private long durable;
    private Exception? failure;

    /// <inheritdoc/>
    public Exception? Failure => Volatile.Read(ref failure);

    /// <inheritdoc/>
    public long DurableSeq => Volatile.Read(ref durable);

    /// <inheritdoc/>
    public StoredTree Load() => new(TreeNode.Empty, 0);

    /// <inheritdoc/>
    public void Append(LogRecord record)
    {
        List<TaskCompletionSource>? ready = null;
        List<IThreadPoolWorkItem> woken;
        lock (gate)
        {
            Volatile.Write(ref durable, record.Seq);
            while (waiters.Count > 0 && waiters.Keys[0] <= record.Seq)
            {
                (ready ??= []).AddRange(waiters.Values[0]);
                waiters.RemoveAt(0);
            }

            woken = [.. wakes];
            wakes.Clear();
        }

        foreach (var waiter in ready ?? [])
        {
            waiter.TrySetResult();
        }

        foreach (var wake in woken)
        {
            ThreadPool.UnsafeQueueUserWorkItem(wake, preferLocal: false);
        }
    }

    /// <inheritdoc/>
    public Task WhenDurableAsync(long seq)
    {
        lock (gate)
        {
            if (failure is not null)
            {
                return Task.FromException(new StorageFailedException("the replica stopped: " + failure.Message, failure));
            }

            if (seq <= durable)
            {
                return Task.CompletedTask;
            }

            var waiter = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            if (!waiters.TryGetValue(seq, out var list))
            {
                waiters.Add(seq, list = []);
            }

            list.Add(waiter);
            return waiter.Task;
        }
    }

    /// <inheritdoc/>
    public void WakeAfterFlush(IThreadPoolWorkItem wake)
    {
        lock (gate)
        {
            wakes.Add(wake);
        }
    }

    /// <summary>The replica can no longer follow the log: every waiter fails, and the store refuses writes.</summary>
    public void Fail(Exception error)
    {
        List<TaskCompletionSource> all;
        List<IThreadPoolWorkItem> woken;
        lock (gate)
        {
            failure ??= error;
            all = [.. waiters.Values.SelectMany(w => w)];
            waiters.Clear();
            woken = [.. wakes];
            wakes.Clear();
        }

        foreach (var waiter in all)
        {
            waiter.TrySetException(new StorageFailedException("the replica stopped: " + error.Message, error));
        }

        foreach (var wake in woken)
        {
            ThreadPool.UnsafeQueueUserWorkItem(wake, preferLocal: false);
        }
    }

    /// <inheritdoc/>
    public void Dispose() => Fail(new ObjectDisposedException(nameof(ReplicaStorage)));
}
