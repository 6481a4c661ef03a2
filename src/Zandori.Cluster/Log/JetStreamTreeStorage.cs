using Microsoft.Extensions.Logging;
using NATS.Client.JetStream;
using Zandori.Tree.Server.Storage;

namespace Zandori.Cluster.Log;

/// <summary>
/// The committer's log on the JetStream stream: each commit is one message, published with the expected last sequence
/// (the previous commit's), and durable once JetStream acknowledges it (stored on a majority of the servers). The stream
/// refuses a record whose expected sequence is not its last, so a committer that another has fenced off (see
/// <see cref="CommitterTakeover"/>) can never append: its next record fails and the log stops as failed, which makes the
/// store refuse every later write. One publisher task sends the queued records in order, up to
/// <see cref="JetStreamStorageOptions.Window"/> at a time before waiting for their acknowledgements; a record whose answer
/// was lost is sent again, and a refusal for a record the stream already holds byte for byte counts as its
/// acknowledgement. Snapshots of the tree are written to the committer's own folder, named by sequence.
/// </summary>
public sealed class JetStreamTreeStorage : ITreeStorage
{
    private readonly INatsJSContext js;
    private readonly StoredTree start;
    private readonly SnapshotFolder snapshots;
    private readonly JetStreamStorageOptions options;
    private readonly TimeProvider clock;
    private readonly ILogger logger;
    private readonly object gate = new();
    private readonly Queue<LogRecord> queue = new();
    private readonly FlushWaiters flushWaiters = new();
    private readonly CancellationTokenSource stop = new();
    private TaskCompletionSource flushSignal = NewSignal();
    private TaskCompletionSource queued = NewSignal();
    private Task publisher = Task.CompletedTask;
    private long durable;
    private bool stopping;
    private Exception? failure;

    /// <summary>
    /// Storage that starts at <paramref name="start"/> (the tree as of the stream's last record, which the caller's fence
    /// made its own) and appends after it.
    /// </summary>
    public JetStreamTreeStorage(INatsJSContext js, StoredTree start, SnapshotFolder snapshots, JetStreamStorageOptions? options, TimeProvider clock, ILogger logger)
    {
        this.clock = clock;
        this.js = js;
        this.start = start;
        this.snapshots = snapshots;
        this.options = options ?? new JetStreamStorageOptions();
        this.logger = logger;
        durable = start.Seq;
    }

    /// <inheritdoc/>
    public long DurableSeq => Volatile.Read(ref durable);

    /// <inheritdoc/>
    public Exception? Failure
    {
        get
        {
            lock (gate)
            {
                return failure;
            }
        }
    }

    /// <inheritdoc/>
    public StoredTree Load()
    {
        publisher = Task.Run(PublishLoopAsync);
        return start;
    }

    /// <inheritdoc/>
    public void Append(LogRecord record)
    {
        lock (gate)
        {
            if (stopping)
            {
                throw new ObjectDisposedException(nameof(JetStreamTreeStorage));
            }

            queue.Enqueue(record);
            queued.TrySetResult();
        }
    }

    /// <summary>Stops the log as failed: the committer lost its lease, so nothing more may be appended or acknowledged.</summary>
    public void Depose(string reason) => Fail(new InvalidOperationException(reason));

    /// <inheritdoc/>
    public Task WhenDurableAsync(long seq) => Volatile.Read(ref durable) >= seq ? Task.CompletedTask : WaitDurableAsync(seq);

    /// <inheritdoc/>
    public void WakeAfterFlush(IThreadPoolWorkItem wake)
    {
        flushWaiters.Add(wake);
        if (Volatile.Read(ref stopping) || Failure is not null)
        {
            flushWaiters.WakeAll();
        }
    }

    /// <summary>Publishes what is queued (while NATS answers, at most <see cref="JetStreamStorageOptions.RetryFor"/>), then stops.</summary>
    public void Dispose()
    {
        lock (gate)
        {
            if (stopping)
            {
                return;
            }

            stopping = true;
            queued.TrySetResult();
        }

        if (!publisher.Wait(options.RetryFor + TimeSpan.FromSeconds(5)))
        {
            logger.LogError("the log publisher did not finish in time; records still queued are not acknowledged");
        }

        stop.Cancel();
        snapshots.WaitIdle(TimeSpan.FromSeconds(30));
        Signal();
        stop.Dispose();
    }

    private async Task PublishLoopAsync()
    {
        var batch = new List<LogRecord>(options.Window);
        while (true)
        {
            Task wait;
            lock (gate)
            {
                while (queue.Count > 0 && batch.Count < options.Window)
                {
                    batch.Add(queue.Dequeue());
                }

                if (batch.Count == 0)
                {
                    if (stopping || failure is not null)
                    {
                        return;
                    }

                    queued = NewSignal();
                    wait = queued.Task;
                }
                else
                {
                    wait = Task.CompletedTask;
                }
            }

            if (batch.Count == 0)
            {
                await wait.ConfigureAwait(false);
                continue;
            }

            try
            {
                await PublishAsync(batch).ConfigureAwait(false);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Fail(e);
                return;
            }

            var last = batch[^1];
            batch.Clear();
            Volatile.Write(ref durable, last.Seq);
            Signal();
            snapshots.MaybeWrite(last.RootAfter, last.Seq, options.SnapshotEvery);
        }
    }

    // Sends the whole batch, then collects the acknowledgements in order; the first record without one is sent again,
    // one by one with the rest of the batch, until acknowledged, refused for good, or out of time.
    private async Task PublishAsync(List<LogRecord> batch)
    {
        var payloads = batch.Select(LogPayload.Of).ToArray();
        var acked = 0;
        var futures = new List<NatsJSPublishConcurrentFuture>(batch.Count);
        try
        {
            for (var i = 0; i < batch.Count; i++)
            {
                futures.Add(await js.PublishConcurrentAsync(ClusterNames.LOG_SUBJECT, payloads[i], opts: Expecting(batch[i].Seq), cancellationToken: stop.Token).ConfigureAwait(false));
            }

            for (; acked < futures.Count; acked++)
            {
                var ack = await futures[acked].GetResponseAsync().ConfigureAwait(false);
                if (ack.Error is not null || (long)ack.Seq != batch[acked].Seq)
                {
                    break;
                }
            }
        }
        catch (Exception e) when (Nats.ClusterConnection.IsTransient(e) || e is NatsJSException)
        {
            logger.LogWarning("publishing log records failed ({Message}); sending again", e.Message);
        }
        finally
        {
            foreach (var future in futures)
            {
                await future.DisposeAsync().ConfigureAwait(false);
            }
        }

        for (var i = acked; i < batch.Count; i++)
        {
            await PublishOneAsync(batch[i].Seq, payloads[i]).ConfigureAwait(false);
        }
    }

    private async Task PublishOneAsync(long seq, byte[] payload)
    {
        var started = clock.GetTimestamp();
        while (true)
        {
            try
            {
                var ack = await js.PublishAsync(ClusterNames.LOG_SUBJECT, payload, opts: Expecting(seq), cancellationToken: stop.Token).ConfigureAwait(false);
                if (ack.Error is null && (long)ack.Seq == seq)
                {
                    return;
                }

                if (ack.Error is { ErrCode: LogPayload.WRONG_LAST_SEQUENCE })
                {
                    if (await LogPayload.StreamHoldsAsync(js, seq, payload, stop.Token).ConfigureAwait(false))
                    {
                        return;
                    }

                    throw new InvalidOperationException($"the log moved on without this committer (record {seq} refused): another committer holds the lease");
                }

                throw new InvalidOperationException($"the log refused record {seq}: {ack.Error?.Description ?? $"stored as {ack.Seq}"}");
            }
            catch (Exception e) when (Nats.ClusterConnection.IsTransient(e) && clock.GetElapsedTime(started) < options.RetryFor)
            {
                logger.LogWarning("log record {Seq} not acknowledged ({Message}); sending again", seq, e.Message);
                await Task.Delay(TimeSpan.FromMilliseconds(200), clock, stop.Token).ConfigureAwait(false);
            }
        }
    }

    private static NatsJSPubOpts Expecting(long seq) => new() { ExpectedLastSequence = (ulong)(seq - 1), ExpectedStream = ClusterNames.LOG_STREAM };

    private void Fail(Exception e)
    {
        lock (gate)
        {
            if (failure is not null)
            {
                return;
            }

            failure = e;
            queue.Clear();
            queued.TrySetResult();
        }

        logger.LogError(e, "the log on the stream stopped");
        Signal();
    }

    private void Signal()
    {
        TaskCompletionSource signal;
        lock (gate)
        {
            signal = flushSignal;
            flushSignal = NewSignal();
        }

        signal.TrySetResult();
        flushWaiters.WakeAll();
    }

    private async Task WaitDurableAsync(long seq)
    {
        while (true)
        {
            Task signal;
            lock (gate)
            {
                if (durable >= seq)
                {
                    return;
                }

                if (failure is not null)
                {
                    throw new StorageFailedException("the log is not writable: " + failure.Message, failure);
                }

                if (stopping && publisher.IsCompleted)
                {
                    throw new StorageFailedException("the log was closed");
                }

                signal = flushSignal.Task;
            }

            await signal.ConfigureAwait(false);
        }
    }

    private static TaskCompletionSource NewSignal() => new(TaskCreationOptions.RunContinuationsAsynchronously);
}
