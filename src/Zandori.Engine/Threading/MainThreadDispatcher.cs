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
    private static readonly AsyncLocal<MainThreadDispatcher?> Ambient = new();
    private static MainThreadDispatcher? instance;

    private readonly object gate = new();
    private Queue<object> pending = new();
    private Queue<object> draining = new();
    private RoutineScheduler? scheduler;

    /// <summary>
    /// The dispatcher of the running host. Inside a <see cref="Enter"/> scope (a host's frame, and every task started from it,
    /// since the scope flows with the execution context into continuations) it is that host's; otherwise the one installed
    /// with <see cref="Install"/>. This lets several headless clients share one process, each queueing to its own main thread.
    /// </summary>
    public static MainThreadDispatcher Instance()
    {
        return Ambient.Value ?? Volatile.Read(ref instance) ?? throw new InvalidOperationException("No host has installed a MainThreadDispatcher.");
    }

    /// <summary>
    /// Makes <paramref name="dispatcher"/> the one <see cref="Instance"/> returns on this flow of execution until the returned
    /// scope is disposed. Hosts wrap each frame in one.
    /// </summary>
    public static Scope Enter(MainThreadDispatcher dispatcher)
    {
        var previous = Ambient.Value;
        Ambient.Value = dispatcher;
        return new Scope(previous);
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
                Unhandled?.Invoke(e, "queued work");
            }
        }

        return ran;
    }

    /// <summary>Told of every exception queued work threw, after it is logged (on the draining thread).</summary>
    public Action<Exception, string>? Unhandled { get; set; }

    /// <summary>Restores the dispatcher that was ambient before <see cref="Enter"/>.</summary>
    public readonly struct Scope : IDisposable
    {
        private readonly MainThreadDispatcher? previous;

        internal Scope(MainThreadDispatcher? previous)
        {
            this.previous = previous;
        }

        /// <summary>Makes the previous dispatcher ambient again on this async flow.</summary>
        public void Dispose() => Ambient.Value = previous;
    }
}
