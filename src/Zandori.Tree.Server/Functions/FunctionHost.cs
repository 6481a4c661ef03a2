namespace Zandori.Tree.Server.Functions;

/// <summary>
/// Runs the backend functions. The store calls <see cref="Plan"/> inside each commit and persists the pending
/// triggers with it, then hands them to <see cref="Enqueue"/>. One worker runs them one at a time: each writer's
/// triggers in commit order, writers taking turns (<see cref="TriggerTurns{T}"/>), so one writer's flood cannot hold back
/// another writer's functions. The handler reads what it needs and returns its writes, and the store commits those
/// writes together with "trigger done" (<see cref="IFunctionStore.CommitFunctionResultAsync"/>); the next trigger runs
/// as soon as that commit is applied, without waiting for the disk (the log orders a result after its trigger, so the
/// two reach the disk in one group commit or in order). A crash before that commit leaves the trigger pending and
/// <see cref="StartAsync"/> runs it again; a crash after it never does. Because functions never run side by side, the
/// nodes only functions write are always exactly as of the trigger being run.
/// The queue holds at most the pending trigger records of the tree, and drains: nothing is queued but what a commit
/// planned, and the worker never waits for anything but the handler and the in-memory commit.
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
    private readonly TriggerTurns<WorkItem> queue = new();
    private readonly AsyncLocal<string?> runningWriter = new();
    private readonly HashSet<string> queuedIds = new(StringComparer.Ordinal);
    private readonly List<TaskCompletionSource> idleWaiters = [];
    private readonly List<PendingTrigger> heldBack = [];
    private readonly CancellationTokenSource stopping = new();
    private readonly object gate = new();
    private int outstanding;
    private TaskCompletionSource? workArrived;
    private bool closed;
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
                queue.Add(string.Empty, new WorkItem(null, name, handler, string.Empty));
            }
        }

        worker = Task.Run(() => RunAsync(stopping.Token));
        return Task.CompletedTask;
    }

    /// <summary>Queues triggers not already queued; the caller holds the gate.</summary>
    private void Write(IEnumerable<PendingTrigger> triggers)
    {
        // Once the host is stopped nothing is queued; the triggers stay pending in the store for the next start.
        if (closed)
        {
            return;
        }

        // Triggers fired by a function's result (no writer) belong to the writer whose trigger the worker is committing.
        var inherited = runningWriter.Value;
        foreach (var trigger in triggers)
        {
            if (queuedIds.Add(trigger.Id))
            {
                var writer = trigger.Event.WriterUid ?? inherited ?? string.Empty;
                queue.Add(writer, new WorkItem(trigger, null, null, writer) { QueuedAt = time.GetUtcNow() });
                outstanding++;
            }
        }

        if (queue.Count > 0 && workArrived is { } waiting)
        {
            workArrived = null;
            waiting.TrySetResult();
        }
    }

    /// <summary>The next item to run, or a task that completes when one may have come; null once stopped.</summary>
    private (WorkItem? Item, Task? Wait) Next()
    {
        lock (gate)
        {
            if (closed)
            {
                return (null, null);
            }

            if (queue.TryTake(out var item, out _))
            {
                return (item, null);
            }

            workArrived ??= new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            return (null, workArrived.Task);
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
        lock (gate)
        {
            closed = true;
            workArrived?.TrySetResult();
        }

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

    /// <summary>A trigger or a start work to run, and the writer whose line it waited in.</summary>
    private sealed record WorkItem(PendingTrigger? Trigger, string? StartName, StartHandler? Start, string Writer)
    {
        /// <summary>When the item was queued, by the host's clock: its lag is measured from here.</summary>
        public DateTimeOffset QueuedAt { get; init; }
    }
}
