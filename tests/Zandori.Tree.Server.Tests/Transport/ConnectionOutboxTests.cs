/*
 * Checks that an outbox sends frames in order, holds each one until its commit is durable, and
 * sends nothing more once its limit is passed. The test decides when commits become durable: the
 * outbox's drain parks a work item in SteppedStorage, and Flush raises the durable number and
 * queues the parked items on the thread pool. Frames are first released one commit at a time, then
 * the outbox is overfilled while everything waits.
 */
using System.Text;
using Zandori.Tree.Server.Storage;
using Zandori.Tree.Server.Subscriptions;
using Zandori.Tree.Server.Tests.Support;
using Zandori.Tree.Server.Transport;

namespace Zandori.Tree.Server.Tests.Transport;

public sealed class ConnectionOutboxTests
{
    [Fact]
    public async Task Frames_leave_in_order_each_once_its_commit_is_durable_and_none_after_an_overflow()
    {
        var storage = new SteppedStorage();
        // Locked on each use, because the send callback can run on a pool thread while the test
        // polls.
        var sent = new List<string>();
        var overflows = 0;
        var outbox = new ConnectionOutbox(limit: 6, () => Interlocked.Increment(ref overflows));
        var run = outbox.RunAsync(
            (bytes, _) =>
            {
                lock (sent)
                {
                    sent.Add(Encoding.UTF8.GetString(bytes));
                }

                return ValueTask.CompletedTask;
            },
            storage,
            CancellationToken.None);
        string[] Sent()
        {
            lock (sent)
            {
                return [.. sent];
            }
        }

        // "b" waits for commit 2 and holds back "c" (commit 1) and "d" (none) behind it.
        foreach (var (text, seq) in new[] { ("a", 0L), ("b", 2L), ("c", 1L), ("d", 0L) })
        {
            outbox.Send(Frame(text, seq));
        }

        // "a" waits for commit 0, which is already durable, so it leaves at once; "b" needs commit
        // 2 and parks the drain.
        await Eventually.HoldsAsync(() => Sent().Length == 1 && storage.Parked == 1, "the drain parks behind b");
        storage.Flush(1);
        // Flush empties the parked list before it returns, so a count of one here can only mean
        // that the drain woke and parked again.
        await Eventually.HoldsAsync(() => storage.Parked == 1, "the drain parks again: b is not durable yet");
        Assert.Equal(["a"], Sent());
        storage.Flush(2);
        await Eventually.HoldsAsync(() => Sent().Length == 4, "b, c and d sent");
        Assert.Equal(["a", "b", "c", "d"], Sent());

        // Six frames fit; the seventh is over the bound, and a frame after it must not overtake what was dropped.
        for (var i = 0; i < 7; i++)
        {
            // Commit 3 is not durable yet, so none of these can leave while they are queued: e0 to
            // e5 fill the limit of 6 and e6 is dropped.
            outbox.Send(Frame("e" + i, 3));
        }

        outbox.Send(Frame("late", 0));
        // Flushed only after the overflow, to show that the six frames already accepted still go
        // out.
        storage.Flush(3);
        outbox.Complete();
        await run.WaitAsync(ServerFixture.WAIT);
        Assert.Equal(["a", "b", "c", "d", "e0", "e1", "e2", "e3", "e4", "e5"], Sent());
        // The exact number of calls is left open, since both e6 and "late" arrive with the outbox
        // over its limit.
        Assert.True(overflows >= 1);
    }

    private static OutboundFrame Frame(string text, long afterSeq) => new(Encoding.UTF8.GetBytes(text), afterSeq);

    // A log whose flushes the test makes, one commit number at a time.
    private sealed class SteppedStorage : ITreeStorage
    {
        private readonly List<IThreadPoolWorkItem> parked = [];
        private long durable;

        public long DurableSeq => Volatile.Read(ref durable);

        public Exception? Failure => null;

        public int Parked
        {
            get
            {
                lock (parked)
                {
                    return parked.Count;
                }
            }
        }

        public StoredTree Load() => new(Data.TreeNode.Empty, 0);

        /// <summary>
        /// The outbox has no need to append or to await a commit as a task, so both members throw
        /// and a call to either would surface as a failure.
        /// </summary>
        public void Append(LogRecord record) => throw new NotSupportedException();

        public Task WhenDurableAsync(long seq) => throw new NotSupportedException();

        public void WakeAfterFlush(IThreadPoolWorkItem wake)
        {
            lock (parked)
            {
                parked.Add(wake);
            }
        }

        public void Flush(long seq)
        {
            List<IThreadPoolWorkItem> woken;
            lock (parked)
            {
                // The number is raised before the parked items are taken, so a woken item sees the
                // new value.
                Volatile.Write(ref durable, seq);
                woken = [.. parked];
                parked.Clear();
            }

            // Queued outside the lock and on the pool, so a woken drain can park again without
            // contending with this method.
            foreach (var wake in woken)
            {
                ThreadPool.UnsafeQueueUserWorkItem(wake, preferLocal: false);
            }
        }

        public void Dispose()
        {
        }
    }
}
