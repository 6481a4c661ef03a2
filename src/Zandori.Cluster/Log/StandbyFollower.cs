using Microsoft.Extensions.Logging;
using NATS.Client.JetStream;
using Zandori.Tree.Data;
using Zandori.Tree.Server.Storage;

namespace Zandori.Cluster.Log;

/// <summary>
/// A standby's copy of the tree: rebuilt from its newest snapshot plus the stream after it, then kept current by
/// following the stream, with its own snapshots written as it goes. Thread: one follow task writes; readers take
/// <see cref="State"/> and wait with <see cref="WaitForAsync"/>.
/// </summary>
public sealed class StandbyFollower : IAsyncDisposable
{
    private readonly INatsJSContext js;
    private readonly SnapshotFolder snapshots;
    private readonly long snapshotEvery;
    private readonly ILogger logger;
    private readonly CancellationTokenSource stop = new();
    private readonly object gate = new();
    private TaskCompletionSource advanced = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private StoredTree state = new(TreeNode.Empty, 0);
    private Task following = Task.CompletedTask;
    private Exception? failure;

    /// <summary>A follower of the log stream keeping snapshots in <paramref name="snapshots"/>.</summary>
    public StandbyFollower(INatsJSContext js, SnapshotFolder snapshots, long snapshotEvery, ILogger logger)
    {
        this.js = js;
        this.snapshots = snapshots;
        this.snapshotEvery = snapshotEvery;
        this.logger = logger;
    }

    /// <summary>The tree as of the last record applied.</summary>
    public StoredTree State => Volatile.Read(ref state);

    /// <summary>Loads the newest snapshot and starts following the stream after it.</summary>
    public void Start()
    {
        Volatile.Write(ref state, snapshots.Latest());
        following = Task.Run(FollowAsync);
    }

    /// <summary>Completes once every record up to <paramref name="seq"/> is applied; throws if following failed.</summary>
    public async Task WaitForAsync(long seq, CancellationToken cancellationToken)
    {
        while (true)
        {
            Task next;
            lock (gate)
            {
                if (failure is not null)
                {
                    throw new InvalidOperationException("following the log failed: " + failure.Message, failure);
                }

                if (state.Seq >= seq)
                {
                    return;
                }

                next = advanced.Task;
            }

            await next.WaitAsync(cancellationToken).ConfigureAwait(false);
        }
    }

    /// <summary>Stops following; <see cref="State"/> stays as it was.</summary>
    public async ValueTask DisposeAsync()
    {
        await stop.CancelAsync().ConfigureAwait(false);
        try
        {
            await following.ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            // Stopped on purpose.
        }

        snapshots.WaitIdle(TimeSpan.FromSeconds(30));
        stop.Dispose();
    }

    private async Task FollowAsync()
    {
        try
        {
            var current = State;
            await foreach (var (seq, writes) in LogRecords.FollowAsync(js, current.Seq + 1, stop.Token).ConfigureAwait(false))
            {
                if (seq != current.Seq + 1)
                {
                    throw new InvalidDataException($"the log jumped from {current.Seq} to {seq}");
                }

                current = new StoredTree(LogRecords.Apply(current.Root, writes), seq);
                TaskCompletionSource done;
                lock (gate)
                {
                    state = current;
                    done = advanced;
                    advanced = new(TaskCreationOptions.RunContinuationsAsynchronously);
                }

                done.TrySetResult();
                snapshots.MaybeWrite(current.Root, current.Seq, snapshotEvery);
            }
        }
        catch (Exception e) when (e is not OperationCanceledException || !stop.IsCancellationRequested)
        {
            logger.LogError(e, "following the log stopped");
            TaskCompletionSource done;
            lock (gate)
            {
                failure = e;
                done = advanced;
            }

            done.TrySetResult();
        }
    }
}
