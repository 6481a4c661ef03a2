/*
 * Shows with a single three-second wait that WaitForSeconds counts scaled time.
 */
using System.Collections;
using Zandori.Engine.Routines;
using Zandori.Engine.Timing;

namespace Zandori.Engine.Tests.Routines;

public class RoutineSchedulerSmokeTests
{
    [Fact]
    public void WaitForSecondsResumesAfterScaledTime()
    {
        var clock = new EngineClock { TimeScale = 10 };
        var scheduler = new RoutineScheduler(clock);
        var done = false;
        scheduler.Start(Wait());
        for (var i = 0; i < 5 && !done; i++)
        {
            // At scale 10 this adds about one engine second, so five frames are enough, and the
            // range below allows one frame of overshoot.
            clock.BeginFrame(0.1);
            scheduler.Tick();
        }

        Assert.True(done);
        Assert.InRange(clock.Time, 3.0, 4.1);

        IEnumerator Wait()
        {
            yield return new WaitForSeconds(3);
            done = true;
        }
    }
}
