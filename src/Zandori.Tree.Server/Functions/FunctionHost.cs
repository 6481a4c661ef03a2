using System.Threading.Channels;

namespace Zandori.Tree.Server.Functions;

/// <summary>
/// Runs the backend functions. The store calls <see cref="Plan"/> inside each commit and persists the pending
/// triggers with it, then hands them to <see cref="Enqueue"/>. One worker runs them strictly one at a time in commit
/// order: the handler reads what it needs and returns its writes, and the store commits those writes together with
/// "trigger done" (<see cref="IFunctionStore.CommitFunctionResultAsync"/>). A crash before that commit leaves the
/// trigger pending and <see cref="StartAsync"/> runs it again; a crash after it never does. Because functions never
/// run side by side, the nodes only functions write are always exactly as of the trigger being run.
/// Thread-safe: planning and enqueueing from any thread; handlers run on the worker, one at a time.
/// </summary>
public sealed partial class FunctionHost : ITriggerSink, IAsyncDisposable
{
    private readonly FunctionRegistry registry;
    private readonly IFunctionStore store;
    private readonly IFunctionReader reader;
    private readonly TimeProvider time;
    private readonly FunctionHostOptions options;
    private readonly TriggerPlanner planner;
    private readonly Channel<WorkItem> queue = Channel.CreateUnbounded<WorkItem>(new UnboundedChannelOptions { SingleReader = true });
    private readonly HashSet<string> queuedIds = new(StringComparer.Ordinal);
    private readonly List<TaskCompletionSource> idleWaiters = [];
    private readonly List<PendingTrigger> heldBack = [];
    private readonly CancellationTokenSource stopping = new();
    private readonly object gate = new();
    private int outstanding;
    private Task worker = Task.CompletedTask;
    private bool started;
    private bool disposed;

    /// <summary>Creates a host over <paramref name="store"/>; <paramref name="registry"/> is frozen from now on.</summary>
    /// <param name="registry">The registered functions.</param>
    /// <param name="store">Commits results and keeps pending triggers.</param>
    /// <param name="reader">How handlers read the tree.</param>
    /// <param name="time">The server clock, for start work.</param>
    /// <param name="options">Failure policy and log; defaults when null.</param>
    public FunctionHost(FunctionRegistry registry, IFunctionStore store, IFunctionReader reader, TimeProvider time, FunctionHostOptions? options = null)
    {
        this.registry = registry;
        this.store = store;
        this.reader = reader;
        this.time = time;
        this.options = options ?? new FunctionHostOptions();
        registry.Freeze();
        planner = new TriggerPlanner(registry.Triggers);
    }

    /// <summary>The counters functions reported and the host's own (<c>function_failures</c>).</summary>
    public FunctionMetrics Metrics { get; } = new();

    /// <summary>Completes when the worker has stopped: after <see cref="StopAsync"/>, or when the store kept failing to commit.</summary>
    public Task Stopped => worker;

    /// <inheritdoc/>
    /// <remarks>
    /// A fault while planning is a bug of the host, not of the write: it is logged and counted in
    /// <c>trigger_planning_failures</c>, and the write goes ahead without triggers rather than being refused.
    /// </remarks>
    public IReadOnlyList<PendingTrigger> Plan(CommittedWrite write, ICommittedState state)
    {
        try
        {
            return planner.Plan(write, state);
        }
        catch (Exception ex)
        {
            Metrics.Add("trigger_planning_failures", 1);
            options.Log($"Faulted.. planning the triggers of commit {write.Sequence}: {ex.GetType().Name}: {ex.Message}");
            return [];
        }
    }

    /// <inheritdoc/>
    /// <remarks>Before <see cref="StartAsync"/> the triggers are held back, to run in id order with the replayed ones.</remarks>
    public void Enqueue(IReadOnlyList<PendingTrigger> triggers)
    {
        lock (gate)
        {
            if (!started)
            {
                heldBack.AddRange(triggers);
                return;
            }

            Write(triggers);
        }
    }

    /// <summary>
    /// Starts the worker: first the triggers left pending by the last run (in id order), then each start work, then
    /// whatever commits enqueue. Call once.
    /// </summary>
    public Task StartAsync()
    {
        // Read outside the gate: the store may call Enqueue under its own lock, and LoadPending may take that lock.
        var pending = store.LoadPending();
        lock (gate)
        {
            if (started)
            {
                throw new InvalidOperationException("the function host is already started");
            }

            started = true;
            var all = pending.Concat(heldBack).DistinctBy(t => t.Id).OrderBy(t => t.Id, StringComparer.Ordinal).ToList();
            heldBack.Clear();
            if (all.Count > 0)
            {
                options.Log($"Function host: running {all.Count} pending trigger(s) left from before the start");
            }

            Write(all);
            foreach (var (name, handler) in registry.StartWork)
            {
                outstanding++;
                queue.Writer.TryWrite(new WorkItem(null, name, handler));
            }
        }

        worker = Task.Run(() => RunAsync(stopping.Token));
        return Task.CompletedTask;
    }

    /// <summary>Queues triggers not already queued; the caller holds the gate.</summary>
    private void Write(IEnumerable<PendingTrigger> triggers)
    {
        foreach (var trigger in triggers)
        {
            // Once the host is stopped the queue refuses items; they stay pending in the store for the next start.
            if (queuedIds.Add(trigger.Id))
            {
                if (queue.Writer.TryWrite(new WorkItem(trigger, null, null) { QueuedAt = time.GetUtcNow() }))
                {
                    outstanding++;
                }
                else
                {
                    queuedIds.Remove(trigger.Id);
                }
            }
        }
    }

    /// <summary>Completes with true once nothing is queued or running, or with false after <paramref name="timeout"/>.</summary>
    public async Task<bool> WhenIdleAsync(TimeSpan timeout)
    {
        TaskCompletionSource waiter;
        lock (gate)
        {
            if (outstanding == 0)
            {
                return true;
            }

            waiter = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            idleWaiters.Add(waiter);
        }

        var finished = await Task.WhenAny(waiter.Task, Task.Delay(timeout)).ConfigureAwait(false);
        return finished == waiter.Task;
    }

    /// <summary>Stops the worker after the run in progress; triggers not yet committed stay pending in the store.</summary>
    public async Task StopAsync()
    {
        queue.Writer.TryComplete();
        await stopping.CancelAsync().ConfigureAwait(false);
        try
        {
            await worker.ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            // Stopping mid-run is the expected way out.
        }
    }

    /// <inheritdoc/>
    public async ValueTask DisposeAsync()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        await StopAsync().ConfigureAwait(false);
        stopping.Dispose();
    }

    private void Finished(WorkItem item)
    {
        lock (gate)
        {
            if (item.Trigger is { } trigger)
            {
                queuedIds.Remove(trigger.Id);
            }

            outstanding--;
            if (outstanding == 0)
            {
                foreach (var waiter in idleWaiters)
                {
                    waiter.TrySetResult();
                }

                idleWaiters.Clear();
            }
        }
    }

    private sealed record WorkItem(PendingTrigger? Trigger, string? StartName, StartHandler? Start)
    {
        /// <summary>When the item was queued, by the host's clock: its lag is measured from here.</summary>
        public DateTimeOffset QueuedAt { get; init; }
    }
}
