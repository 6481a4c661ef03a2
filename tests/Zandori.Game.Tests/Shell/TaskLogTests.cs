/*
 * Checks the result and the log line for a task that succeeded, faulted or was cancelled.
 */
using Zandori.Game.Shell;

namespace Zandori.Game.Tests.Shell;

public class TaskLogTests
{
    /// <summary>
    /// The faulted case expects the inner messages joined with "; ", not the aggregate's own
    /// message.
    /// </summary>
    public static TheoryData<string, bool, string[]> Outcomes => new()
    {
        { "succeeded", true, ["Message: Completed! - Removed coin input"] },
        { "faulted", false, ["Error: Faulted.. write denied; disk full"] },
        { "cancelled", false, ["Warning: Cancelled.."] },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void A_finished_task_logs_its_outcome_and_only_a_success_says_completed(string outcome, bool expected, string[] lines)
    {
        // The tasks are already finished when handed over, so nothing has to be awaited.
        var task = outcome switch
        {
            "succeeded" => Task.CompletedTask,
            "faulted" => Task.FromException(new AggregateException(new InvalidOperationException("write denied"), new IOException("disk full"))),
            _ => Task.FromCanceled(new CancellationToken(canceled: true)),
        };
        // Capturing must start before the outcome is logged.
        using var log = LogCapture.Start();

        Assert.Equal(expected, TaskLog.Outcome(task, "Removed coin input"));

        Assert.Equal(lines, log.Lines);
    }
}
