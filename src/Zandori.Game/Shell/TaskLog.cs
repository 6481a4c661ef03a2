using Zandori.Engine.Logging;

namespace Zandori.Game.Shell;

/// <summary>
/// The one way a continuation of a database (or auth, or file store) task reports how the task ended:
/// "Faulted.." with the error's message (an error line), "Cancelled.." (a warning), or, only when the task succeeded,
/// "Completed! - " followed by what was done. The caller then runs its follow-up, whatever the outcome, unless it
/// must stop on a failure. Safe on any thread (the engine's log is).
/// </summary>
public static class TaskLog
{
    /// <summary>
    /// Logs how <paramref name="task"/> ended and returns true when it completed successfully. A task that has not
    /// finished yet is a caller error and is reported as such.
    /// </summary>
    /// <param name="task">A finished task (call from its continuation).</param>
    /// <param name="done">What a success did, as the log shows it ("Removed coin input").</param>
    public static bool Outcome(Task task, string done)
    {
        ArgumentNullException.ThrowIfNull(task);
        ArgumentNullException.ThrowIfNull(done);
        if (task.IsFaulted)
        {
            Log.Error("Faulted.. " + MessageOf(task.Exception!));
            return false;
        }

        if (task.IsCanceled)
        {
            Log.Warning("Cancelled..");
            return false;
        }

        if (!task.IsCompleted)
        {
            Log.Error("Not finished.. " + done);
            return false;
        }

        Log.Message("Completed! - " + done);
        return true;
    }

    /// <summary>The message of a task's failure: the inner errors' messages, joined by "; ".</summary>
    public static string MessageOf(AggregateException error)
    {
        ArgumentNullException.ThrowIfNull(error);
        var messages = error.Flatten().InnerExceptions.Select(e => e.Message).Where(m => m.Length > 0).ToList();
        return messages.Count == 0 ? error.Message : string.Join("; ", messages);
    }
}
