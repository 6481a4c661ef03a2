using Zandori.Engine.Threading;
using Zandori.Game.Shell;

namespace Zandori.Game.Rooms;

/// <summary>
/// Continuations of tree tasks: they run on the thread pool, log the outcome ("Faulted..", "Cancelled..",
/// "Completed! - ...") and hand the follow-up, whatever the outcome, to the main thread.
/// </summary>
internal static class TreeTasks
{
    public static void Then(this Task task, MainThreadDispatcher dispatcher, string done, Action? next = null)
    {
        task.ContinueWith(
            t =>
            {
                TaskLog.Outcome(t, done);
                if (next is not null)
                {
                    dispatcher.Enqueue(next);
                }
            },
            CancellationToken.None,
            TaskContinuationOptions.None,
            TaskScheduler.Default);
    }

    /// <summary>As <see cref="Then(Task, MainThreadDispatcher, string, Action?)"/>; the follow-up gets the result, or default after a failure.</summary>
    public static void Then<T>(this Task<T> task, MainThreadDispatcher dispatcher, string done, Action<T?> next)
    {
        task.ContinueWith(
            t =>
            {
                var ok = TaskLog.Outcome(t, done);
                var result = ok ? t.Result : default;
                dispatcher.Enqueue(() => next(result));
            },
            CancellationToken.None,
            TaskContinuationOptions.None,
            TaskScheduler.Default);
    }
}
