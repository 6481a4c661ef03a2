using System.Collections;
using Zandori.Engine.Logging;
using Zandori.Engine.Timing;

namespace Zandori.Engine.Routines;

/// <summary>
/// Runs resumable routines (C# iterators) on the main thread. A routine may yield:
/// <c>null</c> (next frame), <see cref="WaitForSeconds"/>, <see cref="WaitUntil"/>, <see cref="WaitForEndOfFrame"/>,
/// another <see cref="IEnumerator"/> (run nested, resume when it ends) or a <see cref="RoutineHandle"/> (wait for it).
/// A new routine runs its first step at once, inside <see cref="Start"/>.
/// The host calls <see cref="Tick"/> once per frame after behaviour updates and <see cref="TickEndOfFrame"/> after the draw list.
/// </summary>
public sealed class RoutineScheduler(IClock clock)
{
    private readonly List<Routine> routines = [];
    private readonly List<Routine> endOfFrame = [];

    /// <summary>Number of routines not yet finished (stopped routines no longer count, even before the next tick).</summary>
    public int Count
    {
        get
        {
            var live = 0;
            foreach (var r in routines)
            {
                if (!r.Handle.IsDone)
                {
                    live++;
                }
            }

            return live;
        }
    }

    /// <summary>Starts a routine and runs it up to its first yield.</summary>
    public RoutineHandle Start(IEnumerator routine, object? owner = null)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var r = new Routine(new RoutineHandle(owner));
        r.Stack.Push(routine);
        routines.Add(r);
        Step(r);
        return r.Handle;
    }

    /// <summary>Stops a routine; it never resumes. Stopping a finished routine does nothing.</summary>
    public void Stop(RoutineHandle? handle)
    {
        if (handle is null || handle.IsDone)
        {
            return;
        }

        foreach (var r in routines)
        {
            if (r.Handle == handle)
            {
                Finish(r);
            }
        }
    }

    /// <summary>Stops every routine started with <paramref name="owner"/>.</summary>
    public void StopAll(object owner)
    {
        foreach (var r in routines)
        {
            if (ReferenceEquals(r.Handle.Owner, owner))
            {
                Finish(r);
            }
        }
    }

    /// <summary>
    /// Engine seconds from now until some routine can resume: 0 when one waits for a frame, the end of a frame, a
    /// condition (checked every frame) or a routine that has finished; the time to the earliest timed wait otherwise;
    /// <see cref="double.PositiveInfinity"/> when none is waiting on time or frames. A host that runs no frame before
    /// then misses no resumption.
    /// </summary>
    public double TimeUntilWake()
    {
        var soonest = double.PositiveInfinity;
        foreach (var r in routines)
        {
            if (r.Handle.IsDone)
            {
                continue;
            }

            switch (r.WaitKind)
            {
                case WaitKind.Seconds when !r.AtEndOfFrame:
                    soonest = Math.Min(soonest, Math.Max(0, r.ResumeAt - clock.Time));
                    break;
                case WaitKind.Handle when !r.WaitingFor!.IsDone:
                    // Resumes only once the awaited routine ends, which takes a frame of its own.
                    break;
                default:
                    return 0;
            }
        }

        return soonest;
    }

    /// <summary>Resumes every routine whose wait is over. Routines started during this tick wait for the next one.</summary>
    public void Tick()
    {
        var count = routines.Count;
        for (var i = 0; i < count; i++)
        {
            var r = routines[i];
            if (r.Handle.IsDone || r.AtEndOfFrame)
            {
                continue;
            }

            if (r.StartedFrame == clock.FrameCount && r.WaitKind == WaitKind.NextFrame)
            {
                continue;
            }

            if (IsReady(r))
            {
                Step(r);
            }
        }

        routines.RemoveAll(r => r.Handle.IsDone);
    }

    /// <summary>Resumes the routines that yielded <see cref="WaitForEndOfFrame"/>.</summary>
    public void TickEndOfFrame()
    {
        endOfFrame.Clear();
        foreach (var r in routines)
        {
            if (r.AtEndOfFrame && !r.Handle.IsDone)
            {
                endOfFrame.Add(r);
            }
        }

        foreach (var r in endOfFrame)
        {
            r.AtEndOfFrame = false;
            Step(r);
        }

        routines.RemoveAll(r => r.Handle.IsDone);
    }

    private bool IsReady(Routine r) => r.WaitKind switch
    {
        WaitKind.NextFrame => true,
        WaitKind.Seconds => clock.Time >= r.ResumeAt,
        WaitKind.Until => SafeCondition(r),
        WaitKind.Handle => r.WaitingFor!.IsDone,
        _ => true,
    };

    /// <summary>Told of every exception a routine (or its wait condition) threw, after it is logged; the routine has ended.</summary>
    public Action<Exception, string>? Unhandled { get; set; }

    private bool SafeCondition(Routine r)
    {
        try
        {
            return r.Condition!();
        }
        catch (Exception e)
        {
            Log.Error($"Routine wait condition threw: {e}");
            Unhandled?.Invoke(e, "routine");
            Finish(r);
            return false;
        }
    }

    private void Step(Routine r)
    {
        while (!r.Handle.IsDone && r.Stack.Count > 0)
        {
            var top = r.Stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                Log.Error($"Routine threw: {e}");
                Unhandled?.Invoke(e, "routine");
                Finish(r);
                return;
            }

            // The step may have stopped its own routine (Stop or StopAll on its owner); its stack is already cleared.
            if (r.Handle.IsDone)
            {
                return;
            }

            if (!moved)
            {
                r.Stack.Pop();
                continue;
            }

            if (Arm(r, top.Current))
            {
                return;
            }
        }

        Finish(r);
    }

    // Returns true when the routine must wait; false when the yielded value means "continue now" (a nested routine).
    private bool Arm(Routine r, object? yielded)
    {
        r.StartedFrame = clock.FrameCount;
        switch (yielded)
        {
            case null:
                r.WaitKind = WaitKind.NextFrame;
                return true;
            case WaitForSeconds s:
                r.WaitKind = WaitKind.Seconds;
                r.ResumeAt = clock.Time + s.Seconds;
                return true;
            case WaitUntil u:
                r.WaitKind = WaitKind.Until;
                r.Condition = u.Condition;

                // A condition that already holds continues at once; one that throws ends the routine (SafeCondition logs it).
                return !SafeCondition(r);
            case WaitForEndOfFrame:
                r.WaitKind = WaitKind.NextFrame;
                r.AtEndOfFrame = true;
                return true;
            case IEnumerator nested:
                r.Stack.Push(nested);
                return false;
            case RoutineHandle h:
                if (h.IsDone)
                {
                    return false;
                }

                r.WaitKind = WaitKind.Handle;
                r.WaitingFor = h;
                return true;
            default:
                r.WaitKind = WaitKind.NextFrame;
                return true;
        }
    }

    private static void Finish(Routine r)
    {
        r.Handle.IsDone = true;
        r.Stack.Clear();
    }

    private enum WaitKind
    {
        NextFrame,
        Seconds,
        Until,
        Handle,
    }

    private sealed class Routine(RoutineHandle handle)
    {
        public RoutineHandle Handle { get; } = handle;

        public Stack<IEnumerator> Stack { get; } = new();

        public WaitKind WaitKind { get; set; }

        public double ResumeAt { get; set; }

        public Func<bool>? Condition { get; set; }

        public RoutineHandle? WaitingFor { get; set; }

        public bool AtEndOfFrame { get; set; }

        public long StartedFrame { get; set; }
    }
}
