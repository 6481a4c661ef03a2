/*
 * Runs scenes through TestHost to show that routines, work queued from other threads and tweens
 * advance with the frame loop. The timed tests raise the time scale, so that seconds of engine
 * time pass in few frames.
 */
using System.Collections;
using Zandori.Engine.Routines;
using Zandori.Engine.Scene;
using Zandori.Engine.UI;

namespace Zandori.Engine.Tests.Scene;

public class FrameTests
{
    private sealed class Countdown : Behaviour
    {
        public List<int> Shown { get; } = [];

        public bool Finished { get; private set; }

        protected override void Start() => StartRoutine(Run());

        private IEnumerator Run()
        {
            for (var left = 15; left > 0; left--)
            {
                Shown.Add(left);
                yield return new WaitForSeconds(1);
            }

            // Reached only after the wait that follows 1, so the whole countdown takes 15 waits.
            Finished = true;
        }
    }

    [Fact]
    public void AFifteenSecondCountdownRunsInAFewHundredFastFrames()
    {
        using var host = TestHost.Create(timeScale: 20);
        var countdown = host.Scene.CreateNode("timer").AddComponent<Countdown>();
        Assert.True(host.RunUntil(() => countdown.Finished, maxFrames: 2000));
        Assert.Equal(Enumerable.Range(1, 15).Reverse(), countdown.Shown);
        // A wait of 1 s takes about three frames of 1/3 s, which makes about 45 frames for all 15.
        Assert.InRange(host.Scene.Clock.FrameCount, 40, 60);
        Assert.InRange(host.Scene.Clock.Time, 15, 17); // each wait resumes on the first frame past its end (frames are 1/3 s here)
    }

    [Fact]
    public async Task WorkQueuedFromOtherThreadsRunsOnTheNextFrameOnTheFrameThread()
    {
        using var host = TestHost.Create();
        var seen = new List<int>();
        var threadIds = new HashSet<int>();
        var tasks = Enumerable.Range(0, 4).Select(i => Task.Run(() =>
            host.Scene.Dispatcher.Enqueue(() =>
            {
                lock (seen)
                {
                    seen.Add(i);
                    threadIds.Add(Environment.CurrentManagedThreadId);
                }
            }))).ToArray();
        await Task.WhenAll(tasks).WaitAsync(TimeSpan.FromSeconds(5));
        // Enqueue only stores the work: all four tasks are complete, yet nothing has run before
        // the next step.
        Assert.Empty(seen);
        // Must be read after the await, which may continue on another thread than the one the test
        // began on. The thread that calls Step is the frame thread.
        var mainThread = Environment.CurrentManagedThreadId;

        host.Step();
        Assert.Equal(4, seen.Count);
        Assert.Equal([mainThread], threadIds);
    }

    [Fact]
    public void TweensFollowEngineTimeAndLandExactly()
    {
        using var host = TestHost.Create(timeScale: 10);
        var panel = TestHost.Box(host.Scene.Root, "panel", 0, 0, 100, 100);
        var owner = panel.AddComponent<Image>();
        var handle = host.Scene.Routines.Start(Tween.Move(panel, new System.Numerics.Vector2(500, 0), 1f), owner);
        host.Step(3);
        var x = panel.Rect.AnchoredPosition.X;
        // Three frames at scale 10 are about half a second, so the one-second move must be under
        // way but not finished.
        Assert.InRange(x, 1, 499);
        host.RunFor(1);
        Assert.True(handle.IsDone);
        // Compared without tolerance: the last step has to set the target itself, not a sum that
        // comes close to it.
        Assert.Equal(500, panel.Rect.AnchoredPosition.X);
    }
}
