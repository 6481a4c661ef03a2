namespace Zandori.Tree.Server.Sessions;

/// <summary>
/// Counts one connection's writes queued on the commit queue and not yet answered, so its reader can go on to the next
/// frame without waiting for each write (a client's run of writes then lands in one commit run and leaves in one send), yet
/// wait where order or the bound asks. Entered by the connection's reader only; left from the commit thread; waited on by
/// the reader and, when the session resumes on another connection, by that connection's hello, so several may wait at once.
/// </summary>
internal sealed class WriteWindow
{
    private readonly object gate = new();
    private readonly List<(int WakeAt, TaskCompletionSource Waiter)> waiters = [];
    private int inFlight;

    private bool closed;

    /// <summary>A write is to be queued; false once <see cref="Close"/> was called (the write must not be queued).</summary>
    public bool TryEnter()
    {
        lock (gate)
        {
            if (closed)
            {
                return false;
            }

            inFlight++;
            return true;
        }
    }

    /// <summary>No write enters from now on (the session moved to another connection).</summary>
    public void Close()
    {
        lock (gate)
        {
            closed = true;
        }
    }

    /// <summary>A write was answered.</summary>
    public void Exit()
    {
        List<TaskCompletionSource>? wake = null;
        lock (gate)
        {
            inFlight--;
            for (var i = waiters.Count - 1; i >= 0; i--)
            {
                if (inFlight <= waiters[i].WakeAt)
                {
                    (wake ??= []).Add(waiters[i].Waiter);
                    waiters.RemoveAt(i);
                }
            }
        }

        if (wake is not null)
        {
            foreach (var waiter in wake)
            {
                waiter.TrySetResult();
            }
        }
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

            var waiter = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            waiters.Add((count, waiter));
            return new ValueTask(waiter.Task);
        }
    }
}
