namespace Zandori.Tree.Server.Sessions;

/// <summary>
/// Counts one connection's writes queued on the commit queue and not yet answered, so its reader can go on to the next
/// frame without waiting for each write (a client's run of writes then lands in one commit run and leaves in one send), yet
/// wait where order or the bound asks. Entered and waited on by the connection's reader only; left from the commit thread.
/// </summary>
internal sealed class WriteWindow
{
    private readonly object gate = new();
    private int inFlight;
    private int wakeAt;
    private TaskCompletionSource? waiter;

    /// <summary>A write was queued.</summary>
    public void Enter()
    {
        lock (gate)
        {
            inFlight++;
        }
    }

    /// <summary>A write was answered.</summary>
    public void Exit()
    {
        TaskCompletionSource? wake = null;
        lock (gate)
        {
            inFlight--;
            if (waiter is not null && inFlight <= wakeAt)
            {
                wake = waiter;
                waiter = null;
            }
        }

        wake?.TrySetResult();
    }

    /// <summary>Completes once at most <paramref name="count"/> writes are unanswered (at once, and without allocating, when they are).</summary>
    public ValueTask AtMostAsync(int count)
    {
        lock (gate)
        {
            if (inFlight <= count)
            {
                return default;
            }

            wakeAt = count;
            waiter = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            return new ValueTask(waiter.Task);
        }
    }
}
