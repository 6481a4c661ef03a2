using Zandori.Tree.Server.Storage;
using Zandori.Tree.Server.Subscriptions;

namespace Zandori.Tree.Server.Transport;

/// <summary>
/// The frames waiting for one connection, sent strictly in the order queued, each only once its commit is durable.
/// A connection whose queue passes the limit (frames or bytes) is too slow to keep: <c>onOverflow</c> drops it (its client
/// resyncs on reconnect); nobody else waits for it, since queuing never blocks. Every frame ready at a drain goes out in
/// one batch (<c>beginBatch</c> … <c>endBatch</c>: the transport corks the socket around it), so a busy connection costs
/// one send call per log flush, not one per frame. <see cref="Send"/> is thread-safe, never waits (the queue's lock is held for a few instructions) and wakes nobody while the frame at the head still waits for
/// the log: commits queue their events under the store's lock, so the drain parks and the log's flush wakes it, once per
/// flush however many commits it carries. At most one drain runs (or is parked) at a time.
/// </summary>
public sealed class ConnectionOutbox : IEventSink, IThreadPoolWorkItem
{
    // Frames not yet sent, with their count and bytes, under the queue's lock. Not a concurrent queue: the drain peeks at
    // the head, and a peeked segment of one is never reused, so it would allocate a new segment every few dozen frames per
    // connection. The drain takes every ready frame in one hold of the lock.
    private const int KEEP_CAPACITY = 1024;
    private readonly Queue<OutboundFrame> frames = new();
    private readonly List<OutboundFrame> ready = [];
    private readonly TaskCompletionSource finished = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly int limit;
    private readonly long byteLimit;
    private readonly Action onOverflow;
    private Func<byte[], CancellationToken, ValueTask>? send;
    private Action? beginBatch;
    private Func<CancellationToken, ValueTask>? endBatch;
    private long queuedBytes;
    private ITreeStorage? storage;
    private CancellationToken cancel;
    private int queued;

    // Once over the limit, every later frame is dropped too: none may go out after one that did not.
    private bool overflowed;

    // 1 while a drain is scheduled or running, and before RunAsync starts the first one.
    private int draining = 1;
    private volatile bool completed;

    // 1 while the drain waits for the log to flush (it keeps draining = 1 meanwhile).
    private int parked;

    // 1 while a drain is queued to the pool (this outbox is the work item: no allocation per drain).
    private int scheduled;

    /// <summary>
    /// Creates an outbox holding at most <paramref name="limit"/> frames and <paramref name="byteLimit"/> bytes (one frame
    /// larger than that alone is let through: a first view may be big).
    /// </summary>
    public ConnectionOutbox(int limit, Action onOverflow, long byteLimit = long.MaxValue)
    {
        this.limit = limit;
        this.byteLimit = byteLimit;
        this.onOverflow = onOverflow;
    }

    /// <inheritdoc/>
    public void Send(OutboundFrame frame)
    {
        lock (frames)
        {
            var count = queued + 1;
            var bytes = queuedBytes + frame.Utf8.Length;
            overflowed |= count > limit || (bytes > byteLimit && count > 1);
            if (!overflowed)
            {
                frames.Enqueue(frame);
                queued = count;
                queuedBytes = bytes;
            }
        }

        if (overflowed)
        {
            onOverflow();
            return;
        }

        Wake();
    }

    /// <summary>No more frames will be queued; <see cref="RunAsync"/> ends after sending what is queued.</summary>
    public void Complete()
    {
        completed = true;
        Wake();
    }

    /// <summary>
    /// Sends every frame, in order, after its commit is durable, until completed (the task completes) or cancelled, or until
    /// a send or the log fails (the task fails).
    /// </summary>
    public Task RunAsync(
        Func<byte[], CancellationToken, ValueTask> send,
        ITreeStorage storage,
        CancellationToken cancel,
        Action? beginBatch = null,
        Func<CancellationToken, ValueTask>? endBatch = null)
    {
        this.send = send;
        this.beginBatch = beginBatch;
        this.endBatch = endBatch;
        this.storage = storage;
        this.cancel = cancel;
        cancel.Register(() => finished.TrySetCanceled(cancel));
        _ = DrainAsync();
        return finished.Task;
    }

    private void Wake()
    {
        // Most frames arrive while a drain runs or is parked: a plain read spares them the locked exchange.
        if (storage is not null && Volatile.Read(ref draining) == 0 && Interlocked.CompareExchange(ref draining, 1, 0) == 0)
        {
            Schedule();
        }
    }

    /// <summary>The log flushed (a parked drain goes on), or a drain was queued. Thread: the pool.</summary>
    /// <remarks>
    /// A parked drain and a queued one never coexist (both hold <c>draining</c>), and each flag is taken by exchange, so
    /// whichever wake comes first starts the one drain and a stale flush wake does nothing.
    /// </remarks>
    void IThreadPoolWorkItem.Execute()
    {
        if (Interlocked.Exchange(ref scheduled, 0) == 1)
        {
            _ = DrainAsync();
        }
        else
        {
            Unpark();
        }
    }

    private void Schedule()
    {
        if (TryPeek(out var head) && head.AfterSeq > storage!.DurableSeq)
        {
            Park(head.AfterSeq);
        }
        else
        {
            Volatile.Write(ref scheduled, 1);
            ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
        }
    }

    private void Park(long seq)
    {
        Volatile.Write(ref parked, 1);
        storage!.WakeAfterFlush(this);
        if (seq <= storage.DurableSeq)
        {
            // The flush ended while parking and may have missed this outbox.
            Unpark();
        }
    }

    private void Unpark()
    {
        if (Interlocked.Exchange(ref parked, 0) == 1)
        {
            _ = DrainAsync();
        }
    }

    private bool TryPeek(out OutboundFrame frame)
    {
        lock (frames)
        {
            return frames.TryPeek(out frame);
        }
    }

    // Also lets go of the room a burst took, once it is sent: an idle connection keeps a small queue.
    private bool IsEmpty()
    {
        lock (frames)
        {
            if (frames.Count > 0)
            {
                return false;
            }

            if (frames.EnsureCapacity(0) > KEEP_CAPACITY)
            {
                frames.TrimExcess();
            }

            return true;
        }
    }

    // The frames at the head that may go now (their commits are durable), moved to ready in one hold of the lock; returns
    // the commit the next frame waits for, or 0 when none is left.
    private long TakeReady()
    {
        var durable = storage!.DurableSeq;
        lock (frames)
        {
            while (frames.TryPeek(out var frame))
            {
                if (frame.AfterSeq > durable)
                {
                    return frame.AfterSeq;
                }

                frames.Dequeue();
                ready.Add(frame);
                queued--;
                queuedBytes -= frame.Utf8.Length;
            }

            return 0;
        }
    }

    private async Task DrainAsync()
    {
        try
        {
            while (true)
            {
                var batching = false;
                while (true)
                {
                    cancel.ThrowIfCancellationRequested();
                    var waitFor = TakeReady();
                    if (ready.Count > 0)
                    {
                        if (!batching && beginBatch is not null)
                        {
                            beginBatch();
                            batching = true;
                        }

                        foreach (var frame in ready)
                        {
                            await send!(frame.Utf8, cancel).ConfigureAwait(false);
                        }

                        ready.Clear();
                        continue;
                    }

                    if (waitFor == 0)
                    {
                        break;
                    }

                    if (storage!.Failure is { } failure)
                    {
                        throw new StorageFailedException("the log is not writable: " + failure.Message, failure);
                    }

                    if (batching)
                    {
                        // What is ready goes out before the drain waits for the next flush.
                        await endBatch!(cancel).ConfigureAwait(false);
                    }

                    Park(waitFor);
                    return;
                }

                if (batching)
                {
                    await endBatch!(cancel).ConfigureAwait(false);
                }

                if (completed && IsEmpty())
                {
                    finished.TrySetResult();
                    return;
                }

                // Stand down, then look again: a frame queued after the last look saw a drain running and woke nobody.
                Interlocked.Exchange(ref draining, 0);
                if ((IsEmpty() && !completed) || Interlocked.CompareExchange(ref draining, 1, 0) != 0)
                {
                    return;
                }
            }
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested)
        {
            finished.TrySetCanceled(cancel);
        }
        catch (Exception e)
        {
            finished.TrySetException(e);
        }
    }
}
