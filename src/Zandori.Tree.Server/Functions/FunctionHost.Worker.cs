namespace Zandori.Tree.Server.Functions;

/// <summary>
/// The worker loop: take the next trigger in turn, run it, commit its result with "done", report, next. Triggers whose
/// handlers finish at once (they read the tree in memory) run back to back inside one exclusive section of the store, up
/// to <see cref="BATCH"/> of them: under a burst the worker then waits for the commit lock once per batch rather than
/// once per trigger, and the listeners are woken once per run of results. A handler that goes asynchronous or fails, or
/// a commit that fails, leaves the batch and goes on along the ordinary path, with its timeout and retries.
/// </summary>
public sealed partial class FunctionHost
{
    private const string FAILURES_METRIC = "function_failures";

    /// <summary>Milliseconds from queueing to done of the last trigger finished: how far the functions lag behind.</summary>
    public const string LAG_METRIC = "function_lag_ms";

    /// <summary>Triggers run in one exclusive section, and results committed before the store hands on what it held.</summary>
    private const int BATCH = 32;

    // The worker's: results committed since the store last handed on what it held for them.
    private int heldResults;

    /// <summary>
    /// The counter of a run that started <paramref name="lagMs"/> after its trigger's commit: one of
    /// <c>function_lag_ms_le_N</c> (N = 10, 25, 50, 75, 100, 250, 1000, 5000) or <c>function_lag_ms_over_5000</c>, each
    /// run counted once, so a reader diffing two readings gets the lag's distribution in between.
    /// </summary>
    public static string LagMetric(long lagMs) => lagMs switch
    {
        <= 10 => "function_lag_ms_le_10",
        <= 25 => "function_lag_ms_le_25",
        <= 50 => "function_lag_ms_le_50",
        <= 75 => "function_lag_ms_le_75",
        <= 100 => "function_lag_ms_le_100",
        <= 250 => "function_lag_ms_le_250",
        <= 1000 => "function_lag_ms_le_1000",
        <= 5000 => "function_lag_ms_le_5000",
        _ => "function_lag_ms_over_5000",
    };

    private async Task RunAsync(CancellationToken stop)
    {
        try
        {
            await RunLoopAsync(stop).ConfigureAwait(false);
        }
        finally
        {
            ReleaseResults();
        }
    }

    private async Task RunLoopAsync(CancellationToken stop)
    {
        while (true)
        {
            var (next, wait) = Next();
            if (next is not { } item)
            {
                if (heldResults > 0)
                {
                    // Nothing more to run right now: what the last results held goes out before the worker waits.
                    ReleaseResults();
                    continue;
                }

                if (wait is null)
                {
                    return;
                }

                await wait.WaitAsync(stop).ConfigureAwait(false);
                continue;
            }

            Task<FunctionResult>? started = null;
            if (item.Trigger is not null)
            {
                var (left, running) = RunBatch(item, stop);
                if (left is null)
                {
                    continue;
                }

                (item, started) = (left, running);
            }

            var label = item.Trigger is { } t ? $"{t.FunctionName} at {t.Event.Path} ({t.Id})" : $"start work {item.StartName}";
            var result = await RunHandlerAsync(item, label, started, stop).ConfigureAwait(false);
            if (!await CommitAsync(item, result, label, stop).ConfigureAwait(false))
            {
                options.Log($"Faulted.. function host stopped: could not commit the result of {label}; it stays pending for the next start");
                return;
            }

            Done(item, result);
        }
    }

    /// <summary>
    /// Runs <paramref name="first"/> and the triggers after it in one exclusive section of the store, as long as each
    /// handler finishes at once and its result commits. Returns the item that could not (with its handler's task when it
    /// was started), or nulls when every item taken is done.
    /// </summary>
    private (WorkItem? Left, Task<FunctionResult>? Started) RunBatch(WorkItem first, CancellationToken stop)
    {
        WorkItem? left = null;
        Task<FunctionResult>? started = null;
        store.Exclusive(() =>
        {
            var item = first;
            for (var n = 1; ; n++)
            {
                if (item.Trigger is not { } trigger)
                {
                    // Start work goes the ordinary path.
                    left = item;
                    return;
                }

                Metrics.Add(LagMetric(time.GetUtcNow().ToUnixTimeMilliseconds() - trigger.Event.ServerTimeMs), 1);
                if (registry.Find(trigger.FunctionName)?.Handler is not { } handler)
                {
                    // The ordinary path reports the dropped trigger.
                    left = item;
                    return;
                }

                Task<FunctionResult> run;
                try
                {
                    run = handler(trigger.Event, reader, stop);
                }
                catch (Exception e) when (!stop.IsCancellationRequested)
                {
                    // Counted as the first attempt by the ordinary path, which retries it.
                    run = Task.FromException<FunctionResult>(e);
                }

                if (!run.IsCompletedSuccessfully || !CommittedAtOnce(item, run.Result, stop))
                {
                    (left, started) = (item, run);
                    return;
                }

                Done(item, run.Result);
                if (n >= BATCH || stop.IsCancellationRequested || !TryTakeTrigger(out item))
                {
                    return;
                }
            }
        });
        return (left, started);
    }

    // Inside the batch's exclusive section. A commit that does not finish at once is left to the ordinary path, which
    // commits again: a repeated commit of a trigger already done writes nothing.
    private bool CommittedAtOnce(WorkItem item, FunctionResult result, CancellationToken stop)
    {
        try
        {
            runningWriter.Value = item.Writer;
            var commit = store.CommitFunctionResultAsync(item.Trigger!.Id, result, stop);
            if (commit.IsCompletedSuccessfully)
            {
                return true;
            }
        }
        catch (Exception) when (!stop.IsCancellationRequested)
        {
            // Retried with its delays on the ordinary path.
        }

        runningWriter.Value = null;
        return false;
    }

    /// <summary>The next queued item, for the batch under way (an empty queue ends it).</summary>
    private bool TryTakeTrigger(out WorkItem item)
    {
        var (next, _) = Next();
        item = next!;
        return next is not null;
    }

    // After a result's commit: its reports, and the results held for the listeners handed on every BATCH and before this
    // trigger counts as finished when nothing else waits (so whoever waits for the host to be idle finds its events on
    // their way).
    private void Done(WorkItem item, FunctionResult result)
    {
        foreach (var line in result.LogLines)
        {
            options.Log(line);
        }

        foreach (var (name, delta) in result.Metrics)
        {
            Metrics.Add(name, delta);
        }

        if (item.Trigger is not null)
        {
            Metrics.Set(LAG_METRIC, (long)(time.GetUtcNow() - item.QueuedAt).TotalMilliseconds);
        }

        if (++heldResults >= BATCH || QueueEmpty())
        {
            ReleaseResults();
        }

        Finished(item);
    }

    private void ReleaseResults()
    {
        if (heldResults > 0)
        {
            heldResults = 0;
            store.ResultsCommitted();
        }
    }

    private bool QueueEmpty()
    {
        lock (gate)
        {
            return queue.Count == 0;
        }
    }

    private async Task<FunctionResult> RunHandlerAsync(WorkItem item, string label, Task<FunctionResult>? started, CancellationToken stop)
    {
        FunctionHandler? handler = null;
        if (item.Trigger is { } trigger)
        {
            handler = registry.Find(trigger.FunctionName)?.Handler;
            if (handler is null)
            {
                options.Log($"Dropped pending trigger {trigger.Id}: no function named {trigger.FunctionName} is registered");
                return FunctionResult.Empty;
            }
        }

        var delay = options.RetryDelay;
        for (var attempt = 1; ; attempt++)
        {
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(stop);
            timeout.CancelAfter(options.HandlerTimeout);
            try
            {
                if (started is { } first)
                {
                    // The first attempt began inside a batch: it gets the same time as any other.
                    started = null;
                    return await first.WaitAsync(options.HandlerTimeout, stop).ConfigureAwait(false);
                }

                return item.Trigger is { } run
                    ? await handler!(run.Event, reader, timeout.Token).ConfigureAwait(false)
                    : await item.Start!(reader, time.GetUtcNow().ToUnixTimeMilliseconds(), timeout.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested)
            {
                throw;
            }
            catch (Exception ex)
            {
                options.Log($"Faulted.. {label}, attempt {attempt}: {ex.GetType().Name}: {ex.Message}");
                if (attempt >= options.MaxHandlerAttempts)
                {
                    // A handler that keeps failing on the same event would block every later trigger; give it up.
                    options.Log($"Gave up {label} after {attempt} attempts; no writes made");
                    Metrics.Add(FAILURES_METRIC, 1);
                    return FunctionResult.Empty;
                }
            }

            // Results held for the listeners do not wait through the retries.
            ReleaseResults();
            await Task.Delay(delay, stop).ConfigureAwait(false);
            delay *= 2;
        }
    }

    private async Task<bool> CommitAsync(WorkItem item, FunctionResult result, string label, CancellationToken stop)
    {
        var delay = options.RetryDelay;
        for (var attempt = 1; attempt <= options.MaxCommitAttempts; attempt++)
        {
            try
            {
                // Triggers this commit fires are queued (synchronously, inside it) in the line of this item's writer.
                runningWriter.Value = item.Writer;
                await store.CommitFunctionResultAsync(item.Trigger?.Id, result, stop).ConfigureAwait(false);
                return true;
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested)
            {
                throw;
            }
            catch (Exception ex)
            {
                runningWriter.Value = null;
                options.Log($"Faulted.. committing {label}, attempt {attempt}: {ex.GetType().Name}: {ex.Message}");
            }

            if (attempt < options.MaxCommitAttempts)
            {
                ReleaseResults();
                await Task.Delay(delay, stop).ConfigureAwait(false);
                delay *= 2;
            }
        }

        return false;
    }
}
