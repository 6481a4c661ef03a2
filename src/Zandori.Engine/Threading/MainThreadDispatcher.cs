using System.Collections;
using Zandori.Engine.Logging;
using Zandori.Engine.Routines;

namespace Zandori.Engine.Threading;

/// <summary>
/// The one queue that carries work from other threads (task continuations, socket readers) to the main thread.
/// <see cref="Enqueue(Action)"/> and <see cref="Enqueue(IEnumerator)"/> may be called from any thread; the host calls
/// <see cref="Drain"/> once per frame on the main thread, which runs, in order, only what was queued before the drain began
/// (work queued while draining waits for the next frame, so a self-requeueing action cannot starve the frame).
/// </summary>
public sealed class MainThreadDispatcher
{
    private static MainThreadDispatcher? instance;

    private readonly object gate = new();
    private Queue<object> pending = new();
    private Queue<object> draining = new();
    private RoutineScheduler? scheduler;

    /// <summary>The dispatcher of the running host. Hosts install theirs with <see cref="Install"/>.</summary>
    public static MainThreadDispatcher Instance()
    {
        return Volatile.Read(ref instance) ?? throw new InvalidOperationException("No host has installed a MainThreadDispatcher.");
    }

    /// <summary>Makes <paramref name="dispatcher"/> the one <see cref="Instance"/> returns.</summary>
    public static void Install(MainThreadDispatcher dispatcher)
    {
        Volatile.Write(ref instance, dispatcher);
    }

    /// <summary>Routines enqueued are started on this scheduler when drained.</summary>
    public void Attach(RoutineScheduler routineScheduler)
    {
        scheduler = routineScheduler;
    }

    /// <summary>Number of items waiting for the next drain.</summary>
    public int PendingCount
    {
        get
        {
            lock (gate)
            {
                return pending.Count;
            }
        }
    }

    /// <summary>Queues an action to run on the main thread. Thread-safe.</summary>
    public void Enqueue(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (gate)
        {
            pending.Enqueue(action);
        }
    }

    /// <summary>Queues a routine to be started on the main thread. Thread-safe.</summary>
    public void Enqueue(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        lock (gate)
        {
            pending.Enqueue(routine);
        }
    }

    /// <summary>Runs everything queued before this call, in order. Main thread only. Returns how many items ran.</summary>
    public int Drain()
    {
        lock (gate)
        {
            (pending, draining) = (draining, pending);
        }

        var ran = 0;
        while (draining.Count > 0)
        {
            var item = draining.Dequeue();
            ran++;
            try
            {
                switch (item)
                {
                    case Action a:
                        a();
                        break;
                    case IEnumerator r when scheduler is not null:
                        scheduler.Start(r);
                        break;
                    case IEnumerator:
                        Log.Error("MainThreadDispatcher: a routine was queued but no scheduler is attached.");
                        break;
                }
            }
            catch (Exception e)
            {
                Log.Error($"MainThreadDispatcher: queued work threw: {e}");
            }
        }

        return ran;
    }
}
