using System.Collections.Concurrent;

namespace Zandori.Tree.Server.Storage;

/// <summary>
/// The connections waiting for the next flush of a log (<see cref="ITreeStorage.WakeAfterFlush"/>): the log's writer
/// only posts one item per flush, and waking thousands of waiters is pool work, not time taken from the next flush.
/// Thread-safe.
/// </summary>
public sealed class FlushWaiters
{
    private readonly ConcurrentQueue<IThreadPoolWorkItem> waiters = new();

    /// <summary>Adds a waiter for the next <see cref="WakeAll"/>.</summary>
    public void Add(IThreadPoolWorkItem wake) => waiters.Enqueue(wake);

    /// <summary>Wakes, on the pool, every waiter present now.</summary>
    public void WakeAll()
    {
        if (!waiters.IsEmpty)
        {
            ThreadPool.UnsafeQueueUserWorkItem(static self => self.WakeNow(), this, preferLocal: false);
        }
    }

    // Thread: the pool. Only the waiters present now: one that asks again when woken waits for the next flush. Queued
    // locally, so idle workers steal them.
    private void WakeNow()
    {
        for (var n = waiters.Count; n > 0 && waiters.TryDequeue(out var wake); n--)
        {
            ThreadPool.UnsafeQueueUserWorkItem(wake, preferLocal: true);
        }
    }
}
