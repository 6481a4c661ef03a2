/*
 * Turns listener callbacks into strings that a test can assert on or wait for. The handlers hooked
 * up by Attach format each event and pass it to Add, which stores the line under a lock and then
 * releases a semaphore. The waiting methods check the stored lines first and sleep on the
 * semaphore only while their condition is unmet, so lines recorded before the wait count too.
 */
using Zandori.Tree.Client;

namespace Zandori.Tree.Server.Tests.Support;

/// <summary>Records a listener's events as short lines ("added k after p: json", "value: json"), thread-safely, and waits for them.</summary>
public sealed class EventLog
{
    private readonly List<string> lines = [];
    private readonly SemaphoreSlim changed = new(0);

    public List<string> Lines
    {
        get
        {
            lock (lines)
            {
                // A copy, so a caller can enumerate it while events keep arriving.
                return [.. lines];
            }
        }
    }

    public void Attach(TreeListener listener)
    {
        listener.ChildAdded += e => Add($"added {e.Snapshot.Key} after {e.PreviousChildKey ?? "-"}: {e.Snapshot.RawJson}");
        listener.ChildChanged += e => Add($"changed {e.Snapshot.Key} after {e.PreviousChildKey ?? "-"}: {e.Snapshot.RawJson}");
        listener.ChildRemoved += e => Add($"removed {e.Snapshot.Key}: {e.Snapshot.RawJson}");
        listener.ValueChanged += s => Add($"value: {s.RawJson}");
        listener.Failed += e => Add($"failed: {e.Code}");
    }

    public void Add(string line)
    {
        lock (lines)
        {
            lines.Add(line);
        }

        // Released after the line is stored, so a woken waiter finds it.
        changed.Release();
    }

    public void Clear()
    {
        lock (lines)
        {
            // The semaphore's count stays as it is: a leftover release only makes a waiter look at
            // the lines once more.
            lines.Clear();
        }
    }

    /// <summary>Waits until at least <paramref name="count"/> lines are recorded (bounded), then returns them.</summary>
    public async Task<List<string>> WaitForAsync(int count)
    {
        var deadline = DateTime.UtcNow + ServerFixture.WAIT;
        while (Lines.Count < count)
        {
            var left = deadline - DateTime.UtcNow;
            // The time left is tested first because WaitAsync takes -1 ms as no limit and throws
            // on other negative values.
            if (left <= TimeSpan.Zero || !await changed.WaitAsync(left))
            {
                throw new TimeoutException($"expected {count} events, got: {string.Join(" | ", Lines)}");
            }
        }

        return Lines;
    }

    /// <summary>Waits until a line satisfies <paramref name="match"/> (bounded).</summary>
    public async Task WaitUntilAsync(Func<string, bool> match)
    {
        var deadline = DateTime.UtcNow + ServerFixture.WAIT;
        while (!Lines.Any(match))
        {
            var left = deadline - DateTime.UtcNow;
            if (left <= TimeSpan.Zero || !await changed.WaitAsync(left))
            {
                throw new TimeoutException($"no matching event; got: {string.Join(" | ", Lines)}");
            }
        }
    }
}
