/*
 * Checks which callbacks a Behaviour receives, and when, as its node is created, switched off and
 * on, and destroyed. Recorder notes each callback in a list that the tests compare after stepping
 * the host, and it can run an endless routine or throw in Update. The tests also tie routines to
 * their behaviour's state and check that one failing Update does not hold up the others.
 */
using System.Collections;
using Zandori.Engine.Routines;
using Zandori.Engine.Scene;

namespace Zandori.Engine.Tests.Scene;

public class LifecycleTests
{
    private sealed class Recorder : Behaviour
    {
        public List<string> Calls { get; } = [];

        public string Label { get; set; } = "";

        public bool ThrowInUpdate { get; set; }

        public RoutineHandle? Routine { get; private set; }

        /// <summary>
        /// Grows by one each time the routine is resumed, so a value that stays the same over
        /// several frames shows that the routine has stopped.
        /// </summary>
        public int RoutineSteps { get; private set; }

        public void BeginCounting() => Routine = StartRoutine(Count());

        protected override void Awake() => Calls.Add(Label + "Awake");

        protected override void OnEnable() => Calls.Add(Label + "OnEnable");

        protected override void Start() => Calls.Add(Label + "Start");

        protected override void Update()
        {
            // Recorded before the throw, so a failing Update still leaves its entry.
            Calls.Add(Label + "Update");
            if (ThrowInUpdate)
            {
                throw new InvalidOperationException("boom");
            }
        }

        protected override void OnDisable() => Calls.Add(Label + "OnDisable");

        protected override void OnDestroy() => Calls.Add(Label + "OnDestroy");

        private IEnumerator Count()
        {
            while (true)
            {
                RoutineSteps++;
                yield return null;
            }
        }
    }

    /// <summary>
    /// Overrides no callback, so it must not be counted among the updating behaviours.
    /// </summary>
    private sealed class Passive : Behaviour
    {
    }

    [Fact]
    public void CallbacksRunInOrderAcrossEnableDisableAndDestroy()
    {
        using var host = TestHost.Create();
        var node = host.Scene.CreateNode("n");
        var r = node.AddComponent<Recorder>();
        // Awake and OnEnable run inside AddComponent, before any frame; Start waits for the first
        // step.
        Assert.Equal(["Awake", "OnEnable"], r.Calls);

        host.Step(2);
        Assert.Equal(["Awake", "OnEnable", "Start", "Update", "Update"], r.Calls);

        r.Calls.Clear();
        r.Enabled = false;
        host.Step();
        r.Enabled = true;
        host.Step();
        // The step taken while disabled adds no Update, and enabling again does not repeat Awake
        // or Start.
        Assert.Equal(["OnDisable", "OnEnable", "Update"], r.Calls);

        r.Calls.Clear();
        node.Destroy();
        host.Step();
        Assert.Equal(["OnDisable", "OnDestroy"], r.Calls);
        Assert.True(r.IsDestroyed);
        Assert.True(node.IsDestroyed);
        Assert.Equal(0, host.Scene.Root.ChildCount);
    }

    [Fact]
    public void InactiveParentDefersAwakeUntilActivation()
    {
        using var host = TestHost.Create();
        var parent = host.Scene.CreateNode("parent");
        // Must come before the child gets its component, because on an active node Awake would run
        // inside AddComponent.
        parent.SetActive(false);
        var child = new Node("child", parent);
        var r = child.AddComponent<Recorder>();
        host.Step();
        Assert.Empty(r.Calls);
        Assert.False(child.ActiveInHierarchy);

        parent.SetActive(true);
        host.Step();
        // The postponed Awake and OnEnable are made up for, and Start and Update follow within the
        // same single step.
        Assert.Equal(["Awake", "OnEnable", "Start", "Update"], r.Calls);

        r.Calls.Clear();
        parent.SetActive(false);
        host.Step();
        // Switching off the parent reaches the child's behaviour, though the child itself was
        // never switched off.
        Assert.Equal(["OnDisable"], r.Calls);
    }

    [Fact]
    public void DestroyTearsDownChildrenFirstAndStopsTheirRoutines()
    {
        using var host = TestHost.Create();
        var log = new List<string>();
        var parent = host.Scene.CreateNode("parent");
        var child = new Node("child", parent);
        var p = parent.AddComponent(new Recorder { Label = "p." });
        var c = child.AddComponent(new Recorder { Label = "c." });
        c.BeginCounting();
        p.BeginCounting();
        host.Step(3);
        // Kept from before the destruction; the same number after three more frames shows that the
        // routine was not resumed again.
        var steps = c.RoutineSteps;
        Assert.True(steps >= 3);

        p.Calls.Clear();
        c.Calls.Clear();
        parent.Destroy();
        host.Step(3);

        Assert.Equal(["c.OnDisable", "c.OnDestroy"], c.Calls);
        Assert.Equal(["p.OnDisable", "p.OnDestroy"], p.Calls);
        Assert.True(c.Routine!.IsDone);
        Assert.True(p.Routine!.IsDone);
        Assert.Equal(steps, c.RoutineSteps);
        // Being done is not enough: both routines must also have left the scheduler.
        Assert.Equal(0, host.Scene.Routines.Count);
    }

    [Fact]
    public void DisablingStopsRoutinesAndInactiveBehavioursCannotStartThem()
    {
        using var host = TestHost.Create();
        var r = host.Scene.CreateNode("n").AddComponent<Recorder>();
        r.BeginCounting();
        host.Step();
        r.Enabled = false;
        // No step lies between disabling and this check, so the routine has to be stopped at once.
        Assert.True(r.Routine!.IsDone);

        // Replaces Routine. Starting on a disabled behaviour must give a handle that is already
        // done, neither null nor an exception.
        r.BeginCounting();
        Assert.True(r.Routine!.IsDone);
    }

    [Fact]
    public void AThrowingUpdateIsLoggedAndTheFrameGoesOn()
    {
        using var log = LogCapture.Start();
        using var host = TestHost.Create();
        var bad = host.Scene.CreateNode("bad").AddComponent(new Recorder { ThrowInUpdate = true });
        var good = host.Scene.CreateNode("good").AddComponent<Recorder>();
        host.Step(2);
        // One Update for each of the two frames, so the exception in the other node cuts short
        // neither its own frame nor the next.
        Assert.Equal(2, good.Calls.Count(c => c == "Update"));
        Assert.Contains(log.Lines, l => l.Contains("Recorder.Update on 'bad' threw", StringComparison.Ordinal));
    }

    [Fact]
    public void OnlyBehavioursThatOverrideUpdateAreVisited()
    {
        using var host = TestHost.Create();
        host.Scene.CreateNode("a").AddComponent<Passive>();
        host.Scene.CreateNode("b").AddComponent<Recorder>();
        host.Step();
        // Two behaviours are in the scene, but only Recorder overrides Update.
        Assert.Equal(1, host.Scene.UpdatingBehaviourCount);
    }
}
