using Microsoft.Extensions.Logging;
using NATS.Client.Core;
using NATS.Client.JetStream;
using NATS.Client.JetStream.Models;
using Zandori.Tree.Server.Storage;

namespace Zandori.Cluster.Log;

/// <summary>
/// The committer's log on the JetStream stream: each commit is one message, published with the expected last sequence
/// (the previous commit's), and durable once JetStream acknowledges it (stored on a majority of the servers). The stream
/// refuses a record whose expected sequence is not its last, so a committer that another has fenced off (see
/// <see cref="CommitterTakeover"/>) can never append: its next record fails and the log stops as failed, which makes the
/// store refuse every later write. One publisher task sends the queued records in order, with up to
/// <see cref="JetStreamStorageOptions.Window"/> of them waiting for their acknowledgements at once; a record whose answer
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

    // A sliding window: up to Window records are out at once, each sent as soon as it is queued and room frees up, and
    // durable in order as their acks come. On any failure every record not yet acknowledged is sent again, one by one.
    private async Task PublishLoopAsync()
    {
        var inFlight = new Queue<InFlight>(options.Window);
        var next = new List<LogRecord>(options.Window);
        try
        {
            while (true)
            {
                Task wait = Task.CompletedTask;
                lock (gate)
                {
                    while (queue.Count > 0 && inFlight.Count + next.Count < options.Window)
                    {
                        next.Add(queue.Dequeue());
                    }

                    if (next.Count == 0 && inFlight.Count == 0)
                    {
                        if (stopping || failure is not null)
                        {
                            return;
                        }

                        queued = NewSignal();
                        wait = queued.Task;
                    }
                }

                await wait.ConfigureAwait(false);
                if (!await SendAsync(next, inFlight).ConfigureAwait(false) || !await CollectAcksAsync(inFlight).ConfigureAwait(false))
                {
                    await ResendAsync(inFlight, next).ConfigureAwait(false);
                }

                next.Clear();
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Fail(e);
        }
        finally
        {
            foreach (var record in inFlight)
            {
                await ForgetAsync(record).ConfigureAwait(false);
            }
        }
    }

    // Sends `next` behind what is out already; false (what was sent is in `inFlight`, the rest still in `next`) on a failure.
    private async Task<bool> SendAsync(List<LogRecord> next, Queue<InFlight> inFlight)
    {
        var sent = 0;
        try
        {
            for (; sent < next.Count; sent++)
            {
                var payload = LogPayload.Of(next[sent]);
                var future = await js.PublishConcurrentAsync(ClusterNames.LOG_SUBJECT, payload, opts: Expecting(next[sent].Seq), cancellationToken: stop.Token).ConfigureAwait(false);
                inFlight.Enqueue(new InFlight(next[sent], payload, future, future.GetResponseAsync().AsTask()));
            }

            next.Clear();
            return true;
        }
        catch (Exception e) when (Nats.ClusterConnection.IsTransient(e) || e is NatsJSException)
        {
            logger.LogWarning("publishing log records failed ({Message}); sending again", e.Message);
            next.RemoveRange(0, sent);
            return false;
        }
    }

    // Waits for the oldest ack, takes every ack already in behind it, and marks them durable; false on a failure.
    private async Task<bool> CollectAcksAsync(Queue<InFlight> inFlight)
    {
        LogRecord? last = null;
        try
        {
            while (inFlight.TryPeek(out var oldest) && (last is null || oldest.Ack.IsCompleted))
            {
                var ack = await oldest.Ack.ConfigureAwait(false);
                if (ack.Error is not null || (long)ack.Seq != oldest.Record.Seq)
                {
                    return false;
                }

                inFlight.Dequeue();
                await ForgetAsync(oldest).ConfigureAwait(false);
                last = oldest.Record;
            }

            return true;
        }
        catch (Exception e) when (Nats.ClusterConnection.IsTransient(e) || e is NatsJSException)
        {
            logger.LogWarning("log records not acknowledged ({Message}); sending again", e.Message);
            return false;
        }
        finally
        {
            if (last is not null)
            {
                MarkDurable(last);
            }
        }
    }

    // Every record without an ack, in order: those out, then those not sent yet.
    private async Task ResendAsync(Queue<InFlight> inFlight, List<LogRecord> next)
    {
        var pending = new List<(LogRecord Record, byte[] Payload)>();
        while (inFlight.TryDequeue(out var record))
        {
            await ForgetAsync(record).ConfigureAwait(false);
            pending.Add((record.Record, record.Payload));
        }

        pending.AddRange(next.Select(r => (r, LogPayload.Of(r))));
        next.Clear();
        foreach (var (record, payload) in pending)
        {
            await PublishOneAsync(record.Seq, payload).ConfigureAwait(false);
            MarkDurable(record);
        }
    }

    // Releases a publish's subscription. Disposing rethrows the publish's own failure (no responders, a timeout), which
    // the caller has dealt with already: the record was acknowledged, or is sent again.
    private async Task ForgetAsync(InFlight record)
    {
        try
        {
            await record.Future.DisposeAsync().ConfigureAwait(false);
        }
        catch (Exception e) when (Nats.ClusterConnection.IsTransient(e) || e is NatsJSException or NatsException)
        {
            logger.LogDebug("publish of record {Seq} ended with {Message}", record.Record.Seq, e.Message);
        }
    }

    private void MarkDurable(LogRecord record)
    {
        Volatile.Write(ref durable, record.Seq);
        Signal();
        snapshots.MaybeWrite(record.RootAfter, record.Seq, options.SnapshotEvery);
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

    private sealed record InFlight(LogRecord Record, byte[] Payload, NatsJSPublishConcurrentFuture Future, Task<PubAckResponse> Ack);
}
