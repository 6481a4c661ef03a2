namespace Zandori.Tree.Server.Functions;

/// <summary>The worker loop: take the next trigger in turn, run it, commit its result with "done", report, next.</summary>
public sealed partial class FunctionHost
{
    private const string FAILURES_METRIC = "function_failures";

    /// <summary>Milliseconds from queueing to done of the last trigger finished: how far the functions lag behind.</summary>
    public const string LAG_METRIC = "function_lag_ms";

    private async Task RunAsync(CancellationToken stop)
    {
        while (true)
        {
            var (next, wait) = Next();
            if (next is not { } item)
            {
                if (wait is null)
                {
                    return;
                }

                await wait.WaitAsync(stop).ConfigureAwait(false);
                continue;
            }

            var label = item.Trigger is { } t ? $"{t.FunctionName} at {t.Event.Path} ({t.Id})" : $"start work {item.StartName}";
            if (item.Trigger is { } lagging)
            {
                Metrics.Add(LagMetric(time.GetUtcNow().ToUnixTimeMilliseconds() - lagging.Event.ServerTimeMs), 1);
            }

            var result = await RunHandlerAsync(item, label, stop).ConfigureAwait(false);
            if (!await CommitAsync(item, result, label, stop).ConfigureAwait(false))
            {
                options.Log($"Faulted.. function host stopped: could not commit the result of {label}; it stays pending for the next start");
                return;
            }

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

            Finished(item);
        }
    }

    /// <summary>
    /// The counter of a run that started <paramref name="lagMs"/> after its trigger's commit: one of
    /// <c>function_lag_ms_le_N</c> (N = 10, 50, 100, 250, 1000, 5000) or <c>function_lag_ms_over_5000</c>, each run
    /// counted once, so a reader diffing two readings gets the lag's distribution in between.
    /// </summary>
    public static string LagMetric(long lagMs) => lagMs switch
    {
        <= 10 => "function_lag_ms_le_10",
        <= 50 => "function_lag_ms_le_50",
        <= 100 => "function_lag_ms_le_100",
        <= 250 => "function_lag_ms_le_250",
        <= 1000 => "function_lag_ms_le_1000",
        <= 5000 => "function_lag_ms_le_5000",
        _ => "function_lag_ms_over_5000",
    };

    private async Task<FunctionResult> RunHandlerAsync(WorkItem item, string label, CancellationToken stop)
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
                await Task.Delay(delay, stop).ConfigureAwait(false);
                delay *= 2;
            }
        }

        return false;
    }
}
