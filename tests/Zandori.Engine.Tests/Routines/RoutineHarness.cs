using System.Collections;
using Zandori.Engine.Routines;
using Zandori.Engine.Timing;

namespace Zandori.Engine.Tests.Routines;

/// <summary>
/// Drives a scheduler the way a host does (begin frame, tick, end of frame) with exact binary steps of 1/8 second,
/// and records what routines mark as "label@frame.phase" (s: inside Start, t: in Tick, e: at end of frame).
/// </summary>
public sealed class RoutineHarness
{
    public const double Step = 0.125;

    private readonly List<string> trace = [];
    private char phase = 's';

    public RoutineHarness(float timeScale)
    {
        Clock = new EngineClock { TimeScale = timeScale };
        Scheduler = new RoutineScheduler(Clock);
    }

    public EngineClock Clock { get; }

    public RoutineScheduler Scheduler { get; }

    public string Trace => string.Join(' ', trace);

    public void Mark(string label) => trace.Add($"{label}@{Clock.FrameCount}.{phase}");

    public RoutineHandle Start(IEnumerator routine, object? owner = null) => Scheduler.Start(routine, owner);

    public void RunFrames(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            Clock.BeginFrame(Step);
            phase = 't';
            Scheduler.Tick();
            phase = 'e';
            Scheduler.TickEndOfFrame();
            phase = 's';
        }
    }
}
