/*
 * Fixes when RoutineScheduler resumes its routines, as traces of marks in the format of
 * RoutineHarness. The theory takes each entry of Cases, starts its routine for owner A, runs the
 * given frames and compares the whole trace, so a missing, extra or misplaced mark fails. The
 * iterator methods are the scripts for that table and for the separate test of Count. Exceptions
 * inside routines are expected in the log, because the scheduler must outlive them.
 */
using System.Collections;
using Zandori.Engine.Logging;
using Zandori.Engine.Routines;

namespace Zandori.Engine.Tests.Routines;

public class RoutineSchedulerTests
{
    private static readonly object OwnerA = new();
    private static readonly object OwnerB = new();

    // Each case starts one routine (owner A) before the first frame and runs the given number of frames.
    private static readonly Dictionary<string, Case> Cases = new()
    {
        ["null resumes once per frame"] = new(1, 5, NextFrames, "a@0.s b@1.t c@2.t"),
        ["seconds at scale 1 take real frames"] = new(1, 30, h => Seconds(h, 3), "a@0.s b@24.t"),
        ["seconds at scale 20 pass twenty times faster"] = new(20, 30, h => Seconds(h, 3), "a@0.s b@2.t"),
        ["paused clock never ends a wait"] = new(0, 40, h => Seconds(h, 0.5), "a@0.s"),
        ["until waits for the condition"] = new(1, 10, h => Until(h, () => h.Clock.FrameCount >= 5), "a@0.s b@5.t"),
        ["until that already holds continues at once"] = new(1, 3, h => Until(h, () => true), "a@0.s b@0.s"),
        ["end of frame runs after every tick of the frame"] = new(1, 3, EndOfFrameAfterTick, "a@0.s b@1.e other@2.t c@2.e"),
        ["nested routine runs inline and resumes its parent"] = new(1, 3, Nested, "a@0.s i1@0.s i2@1.t b@1.t"),
        ["waiting for a handle resumes after it ends"] = new(1, 12, WaitForHandle, "a@0.s o@8.t b@9.t"),
        ["waiting for a finished handle continues at once"] = new(1, 2, WaitForFinishedHandle, "o@0.s b@0.s"),
        ["stop by handle ends only that routine"] = new(1, 5, StopByHandle, "x@0.s x@1.t stopped@2.t end@4.t"),
        ["stop all by owner spares other owners"] = new(1, 3, StopAllByOwner, "a@0.s b@0.s a@1.t b@1.t b@2.t b@3.t"),
        ["a routine stopping its own owner ends quietly"] = new(1, 3, StopsItself, "a@0.s"),
        ["a throwing routine is logged and removed, others go on"] = new(1, 3, ThrowingNeighbour, "bad@0.s good@0.s good@1.t good@2.t good@3.t", "boom"),
        ["an until condition throwing later is logged and ends its routine"] = new(1, 3, h => ThrowingCondition(h, 2), "a@0.s", "condition boom"),
        ["an until condition throwing at the yield is logged and ends its routine"] = new(1, 3, h => ThrowingCondition(h, 0), "a@0.s", "condition boom"),
        ["a routine started inside a tick first resumes in the next tick"] = new(1, 3, StartsDuringTick, "a@0.s c@1.t c@2.t"),
    };

    /// <summary>
    /// Only the names are theory data, because xUnit can serialize strings but not the delegates in
    /// Case; the test looks the case up again.
    /// </summary>
    public static TheoryData<string> CaseNames => [.. Cases.Keys];

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void Routine_runs_as_the_table_says(string name)
    {
        var c = Cases[name];
        // Capture has to begin before Start, since a routine runs up to its first wait inside
        // Start and can already fail there.
        using var log = LogCapture.Start();
        var h = new RoutineHarness(c.TimeScale);
        h.Start(c.Routine(h), OwnerA);

        h.RunFrames(c.Frames);

        Assert.Equal(c.ExpectedTrace, h.Trace);
        if (c.ExpectedError is null)
        {
            // A case without an expected error must log nothing, so a swallowed exception fails
            // the test even when the trace is right.
            Assert.Empty(log.Lines);
        }
        else
        {
            Assert.True(log.Contains(LogLevel.Error, c.ExpectedError), string.Join('\n', log.Lines));
        }
    }

    [Fact]
    public void Finished_and_stopped_routines_leave_the_scheduler()
    {
        var h = new RoutineHarness(1);
        var forever = h.Start(Forever(h));
        h.Start(NextFrames(h));
        Assert.Equal(2, h.Scheduler.Count);

        // Stop takes effect at once: the handle is done and Count drops without a tick in between.
        // The other routine ends by itself after two ticks.
        h.Scheduler.Stop(forever);
        Assert.True(forever.IsDone);
        Assert.Equal(1, h.Scheduler.Count);

        h.RunFrames(3);
        Assert.Equal(0, h.Scheduler.Count);
    }

    private static IEnumerator NextFrames(RoutineHarness h)
    {
        h.Mark("a");
        yield return null;
        h.Mark("b");
        yield return null;
        h.Mark("c");
    }

    /// <summary>
    /// A step of 1/8 s is exact in binary, so 3 s at scale 1 end in frame 24 precisely. At scale 20
    /// a frame is 2.5 s, so the wait ends in frame 2, at 5 s.
    /// </summary>
    private static IEnumerator Seconds(RoutineHarness h, double seconds)
    {
        h.Mark("a");
        yield return new WaitForSeconds(seconds);
        h.Mark("b");
    }

    private static IEnumerator Until(RoutineHarness h, Func<bool> condition)
    {
        h.Mark("a");
        yield return new WaitUntil(condition);
        h.Mark("b");
    }

    /// <summary>
    /// The first wait begins before any frame and ends with frame 1. The second begins during that
    /// end-of-frame pass and must last until frame 2, not resume in the same pass.
    /// </summary>
    private static IEnumerator EndOfFrameAfterTick(RoutineHarness h)
    {
        h.Mark("a");
        yield return WaitForEndOfFrame.Instance;
        h.Mark("b");

        // Started after this routine, so it comes later in the tick order; the end-of-frame wait still runs after it.
        h.Start(OneFrameThenMark(h, "other"));
        yield return WaitForEndOfFrame.Instance;
        h.Mark("c");
    }

    private static IEnumerator OneFrameThenMark(RoutineHarness h, string label)
    {
        yield return null;
        h.Mark(label);
    }

    /// <summary>
    /// A yielded IEnumerator runs as part of the same routine, so b comes in the very tick in which
    /// Inner ends, with no frame lost.
    /// </summary>
    private static IEnumerator Nested(RoutineHarness h)
    {
        h.Mark("a");
        yield return Inner();
        h.Mark("b");

        IEnumerator Inner()
        {
            h.Mark("i1");
            yield return null;
            h.Mark("i2");
        }
    }

    /// <summary>
    /// Other ends in frame 8, after 1 s of 1/8 s steps. This routine was started first and has had
    /// its turn in that tick already, so it sees the finished handle only in frame 9.
    /// </summary>
    private static IEnumerator WaitForHandle(RoutineHarness h)
    {
        h.Mark("a");
        var other = h.Start(Other());
        yield return other;
        h.Mark("b");

        IEnumerator Other()
        {
            yield return new WaitForSeconds(1);
            h.Mark("o");
        }
    }

    /// <summary>
    /// Done ends inside Start, so the handle is already done when it is yielded and b is still
    /// marked in frame 0.
    /// </summary>
    private static IEnumerator WaitForFinishedHandle(RoutineHarness h)
    {
        var other = h.Start(Done());
        yield return other;
        h.Mark("b");

        IEnumerator Done()
        {
            h.Mark("o");
            yield break;
        }
    }

    private static IEnumerator Forever(RoutineHarness h)
    {
        while (true)
        {
            h.Mark("x");
            yield return null;
        }
    }

    private static IEnumerator StopByHandle(RoutineHarness h)
    {
        var other = h.Start(Forever(h));
        yield return null;
        yield return null;
        h.Scheduler.Stop(other);
        h.Mark("stopped");
        yield return null;
        yield return null;
        h.Mark("end");
    }

    private static IEnumerator StopAllByOwner(RoutineHarness h)
    {
        h.Start(Loop("a"), OwnerA);
        h.Start(Loop("b"), OwnerB);
        yield return null;
        yield return null;

        // Frame 2: this routine (owner A) stops itself and the other A loop, then runs off its end.
        h.Scheduler.StopAll(OwnerA);

        IEnumerator Loop(string label)
        {
            while (true)
            {
                h.Mark(label);
                yield return null;
            }
        }
    }

    /// <summary>
    /// StopAll is called while this routine is still in its first step. The code runs on to the
    /// next yield, and then it is never resumed.
    /// </summary>
    private static IEnumerator StopsItself(RoutineHarness h)
    {
        h.Mark("a");
        h.Scheduler.StopAll(OwnerA);
        yield return null;
        h.Mark("never");
    }

    /// <summary>
    /// Bad throws when it is resumed in frame 1. The marks of frames 2 and 3 show that this routine
    /// is still being ticked afterwards.
    /// </summary>
    private static IEnumerator ThrowingNeighbour(RoutineHarness h)
    {
        h.Start(Bad());
        while (true)
        {
            h.Mark("good");
            yield return null;
        }

        IEnumerator Bad()
        {
            h.Mark("bad");
            yield return null;
            throw new InvalidOperationException("boom");
        }
    }

    /// <summary>
    /// With fromFrame 0 the condition throws when it is tested at the yield, inside Start. With 2
    /// it returns false at first and throws in a later tick. Both must end the routine before
    /// "never".
    /// </summary>
    private static IEnumerator ThrowingCondition(RoutineHarness h, long fromFrame)
    {
        h.Mark("a");
        yield return new WaitUntil(() => h.Clock.FrameCount >= fromFrame ? throw new InvalidOperationException("condition boom") : false);
        h.Mark("never");
    }

    private static IEnumerator StartsDuringTick(RoutineHarness h)
    {
        h.Mark("a");
        yield return null;
        h.Start(Child());

        IEnumerator Child()
        {
            h.Mark("c");
            yield return null;
            h.Mark("c");
        }
    }

    /// <summary>
    /// ExpectedError is text to look for in an error line of the log; null means that the log must
    /// stay empty.
    /// </summary>
    private sealed record Case(float TimeScale, int Frames, Func<RoutineHarness, IEnumerator> Routine, string ExpectedTrace, string? ExpectedError = null);
}
