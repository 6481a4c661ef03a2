using System.Threading.Channels;
using Microsoft.Extensions.Logging;
using NATS.Client.Core;
using NATS.Client.JetStream;
using Zandori.Cluster.Log;
using Zandori.Tree.Data;
using Zandori.Tree.Server.Store;

namespace Zandori.Cluster.Gateway;

/// <summary>
/// Keeps a replica tree up to date with the committer's log: an ordered consumer on the log stream, from the record
/// after the replica's last, applying each record in sequence order (<see cref="TreeStore.ApplyReplicated"/>). A gap or
/// a lost consumer starts a new consumer at the replica's next record; waiting for the stream to exist (the committer
/// makes it) is part of starting. Thread: its own task; <see cref="CaughtUpAsync"/> may be awaited from any thread.
/// </summary>
public sealed class LogFollower : IAsyncDisposable
{
    private const int QUEUED = 4096;
    private const int RUN = 1024;

    private readonly INatsJSContext js;
    private readonly TreeStore replica;
    private readonly ReplicaStorage storage;
    private readonly ILogger logger;
    private readonly CancellationTokenSource stop = new();
    private Task? running;

    /// <summary>Follows the stream of <paramref name="js"/> into <paramref name="replica"/> (whose storage is <paramref name="storage"/>).</summary>
    public LogFollower(INatsJSContext js, TreeStore replica, ReplicaStorage storage, ILogger logger)
    {
        this.js = js;
        this.replica = replica;
        this.storage = storage;
        this.logger = logger;
    }

    /// <summary>Starts following.</summary>
    public void Start() => running = Task.Run(() => RunAsync(stop.Token));

    /// <summary>
    /// Completes once the replica holds every record the stream held when this was called (at most <paramref name="timeout"/>):
    /// a gateway serves no client before, so nobody reads a tree that is far behind.
    /// </summary>
    public async Task CaughtUpAsync(TimeSpan timeout, CancellationToken cancellationToken = default)
    {
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        deadline.CancelAfter(timeout);
        long last;
        while (true)
        {
            try
            {
                last = await LogRecords.LastSeqAsync(js, deadline.Token).ConfigureAwait(false);
                break;
            }
            catch (NatsJSApiException e) when (e.Error.Code == 404)
            {
                // No stream yet: nothing was ever committed.
                return;
            }
            catch (Exception e) when (e is NatsJSException or NatsNoRespondersException or NatsException && !deadline.IsCancellationRequested)
            {
                await Task.Delay(200, deadline.Token).ConfigureAwait(false);
            }
        }

        await storage.WhenDurableAsync(last).WaitAsync(deadline.Token).ConfigureAwait(false);
    }

    private async Task RunAsync(CancellationToken cancellationToken)
    {
        while (!cancellationToken.IsCancellationRequested)
        {
            try
            {
                await FollowAsync(cancellationToken).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (cancellationToken.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e)
            {
                // The stream not there yet, a NATS server gone, a gap: start again at the next record after a pause.
                logger.LogDebug(e, "following the log from {Seq}", replica.Seq + 1);
            }

            try
            {
                await Task.Delay(250, cancellationToken).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
    }

    // The consumer reads into a queue; the records waiting there when the applier comes back are applied as one run, so
    // a burst of commits reaches the fan-out lanes together instead of one by one.
    private async Task FollowAsync(CancellationToken cancellationToken)
    {
        using var both = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        var queue = Channel.CreateBounded<(long Seq, IReadOnlyList<KeyValuePair<TreePath, TreeNode>> Writes)>(
            new BoundedChannelOptions(QUEUED) { SingleReader = true, SingleWriter = true });
        var reading = Task.Run(
            async () =>
            {
                try
                {
                    await foreach (var (seq, writes) in LogRecords.FollowAsync(js, replica.Seq + 1, both.Token).ConfigureAwait(false))
                    {
                        await queue.Writer.WriteAsync((seq, writes), both.Token).ConfigureAwait(false);
                    }

                    queue.Writer.TryComplete();
                }
                catch (Exception e)
                {
                    queue.Writer.TryComplete(e);
                }
            },
            CancellationToken.None);
        try
        {
            var run = new List<(long, IReadOnlyList<KeyValuePair<TreePath, TreeNode>>)>(RUN);
            while (await queue.Reader.WaitToReadAsync(both.Token).ConfigureAwait(false))
            {
                run.Clear();
                while (run.Count < RUN && queue.Reader.TryRead(out var record))
                {
                    run.Add(record);
                }

                if (!replica.ApplyReplicated(run))
                {
                    // The stream starts later than the replica needs (its head was cut after a snapshot): this replica
                    // cannot be completed from the stream alone.
                    throw new InvalidDataException($"the log does not follow the replica's record {replica.Seq}");
                }
            }
        }
        catch (InvalidDataException e)
        {
            logger.LogCritical(e, "the replica cannot follow the log");
            storage.Fail(e);
            throw;
        }
        finally
        {
            await both.CancelAsync().ConfigureAwait(false);
            await reading.ConfigureAwait(false);
        }
    }

    /// <inheritdoc/>
    public async ValueTask DisposeAsync()
    {
        await stop.CancelAsync().ConfigureAwait(false);
        if (running is not null)
        {
            try
            {
                await running.WaitAsync(TimeSpan.FromSeconds(5)).ConfigureAwait(false);
            }
            catch (TimeoutException)
            {
                logger.LogWarning("the log follower did not stop in time");
            }
        }

        stop.Dispose();
    }
}
