/*
 * Feeds scripted pointer and key input to a headless host and checks which handlers are called,
 * and in what order. MoveTo, Press and Release change the input that the next Step reads, so the
 * steps between them decide which events share a frame; Click and Drag bundle such sequences.
 * Probe notes each callback as a word, which lets a test compare a whole gesture as a list. The
 * later tests use real buttons, canvas groups and a scroll view instead of the probe.
 */
using System.Numerics;
using Zandori.Engine.Input;
using Zandori.Engine.Scene;
using Zandori.Engine.UI;

namespace Zandori.Engine.Tests.Input;

public class PointerEventTests
{
    /// <summary>
    /// Handles drags as well as clicks, so one release can bring "up", "end" and "click" to the
    /// same object.
    /// </summary>
    private sealed class Probe : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler,
        IPointerExitHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public List<string> Events { get; } = [];

        public void OnPointerDown(PointerEvent pointer) => Events.Add("down");

        public void OnPointerUp(PointerEvent pointer) => Events.Add("up");

        public void OnPointerClick(PointerEvent pointer) => Events.Add("click");

        public void OnPointerEnter(PointerEvent pointer) => Events.Add("enter");

        public void OnPointerExit(PointerEvent pointer) => Events.Add("exit");

        public void OnBeginDrag(PointerEvent pointer) => Events.Add("begin");

        public void OnDrag(PointerEvent pointer) => Events.Add("drag");

        public void OnEndDrag(PointerEvent pointer) => Events.Add("end");
    }

    /// <summary>
    /// The target covers 100 to 300 on both axes: (150, 150) hits it and (900, 900) misses. The
    /// probe sits on the parent, not on the child that covers it.
    /// </summary>
    private static (Probe probe, Node node) Setup(Zandori.Engine.Hosting.HeadlessHost host)
    {
        var node = TestHost.Box(host.Scene.Root, "target", 100, 100, 200, 200);
        node.AddComponent<Image>();
        var label = new Node("label", node);
        label.Rect.Stretch();
        label.AddComponent<Image>(); // the ray hits the child; the handler on the parent gets the events
        return (node.AddComponent<Probe>(), node);
    }

    [Fact]
    public void TapSendsEnterDownUpClickAndExitThroughTheRealInputPath()
    {
        using var host = TestHost.Create();
        var (probe, _) = Setup(host);

        host.Click(new Vector2(150, 150));
        // The click leaves the pointer over the target, so "exit" needs a move away and one more
        // frame.
        host.Input.MoveTo(new Vector2(900, 900));
        host.Step();

        Assert.Equal(["enter", "down", "up", "click", "exit"], probe.Events);
    }

    [Fact]
    public void ReleasingOutsideGivesUpWithoutClick()
    {
        using var host = TestHost.Create();
        var (probe, _) = Setup(host);
        host.Input.MoveTo(new Vector2(150, 150));
        host.Step();
        host.Input.Press();
        host.Step();
        // A single jump both leaves the target and passes the drag threshold, so "exit" comes just
        // before "begin" and "drag". The release then happens off the target, which rules out a
        // click.
        host.Input.MoveTo(new Vector2(900, 900));
        host.Step();
        host.Input.Release();
        host.Step();

        Assert.Equal(["enter", "down", "exit", "begin", "drag", "up", "end"], probe.Events);
    }

    [Fact]
    public void DragPastTheThresholdSendsBeginDragEndAndStillClicksTheSameHandler()
    {
        using var host = TestHost.Create();
        var (probe, _) = Setup(host);
        // Both ends lie inside the target, so the release is still over the handler that was
        // pressed. That is why "click" follows "end" here.
        host.Drag(new Vector2(120, 120), new Vector2(200, 120), steps: 4);

        // Hover events are left out so that the fixed positions checked below hold only press,
        // drag and release events.
        var events = probe.Events.Where(e => e is not ("enter" or "exit")).ToList();
        Assert.Equal("down", events[0]);
        Assert.Equal("begin", events[1]);
        Assert.True(events.Count(e => e == "drag") >= 3);
        Assert.Equal(["up", "end", "click"], events[^3..]);
    }

    [Fact]
    public void SmallMovesStayATap()
    {
        using var host = TestHost.Create();
        var (probe, _) = Setup(host);
        // The whole movement is 2 units short of the threshold, so no drag may begin and the
        // release still counts as a click.
        host.Drag(new Vector2(120, 120), new Vector2(120 + InputSystem.DragThreshold - 2, 120), steps: 3);
        Assert.DoesNotContain("begin", probe.Events);
        Assert.Contains("click", probe.Events);
    }

    [Fact]
    public void DestroyingTheTargetMidPressDropsTheEvents()
    {
        using var host = TestHost.Create();
        var (probe, node) = Setup(host);
        host.Input.MoveTo(new Vector2(150, 150));
        host.Step();
        host.Input.Press();
        host.Step();
        // Destroyed between press and release: the probe must get neither "up" nor "click", and no
        // "exit" either.
        node.Destroy();
        host.Input.Release();
        host.Step();
        Assert.Equal(["enter", "down"], probe.Events);
    }

    [Fact]
    public void TouchPhasesComeFromTheMouse()
    {
        using var host = TestHost.Create();
        var phases = new List<TouchPhase>();
        // Each call runs one frame and stores its phase. Calling it twice without new input shows
        // how a phase settles: Began becomes Stationary, and Ended becomes None.
        void Record()
        {
            host.Step();
            phases.Add(host.Scene.Input.Touch.Phase);
        }

        host.Input.MoveTo(new Vector2(10, 10));
        Record();
        host.Input.Press();
        Record();
        Record();
        host.Input.MoveTo(new Vector2(20, 10));
        Record();
        host.Input.Release();
        Record();
        Record();
        Assert.Equal([TouchPhase.None, TouchPhase.Began, TouchPhase.Stationary, TouchPhase.Moved, TouchPhase.Ended, TouchPhase.None], phases);
    }

    [Fact]
    public void EscapeIsTheBackKeyForOneFrame()
    {
        using var host = TestHost.Create();
        var raised = 0;
        host.Scene.Input.BackPressed += () => raised++;
        host.PressKey(Key.Escape);
        // The flag is already set when PressKey returns, so PressKey has run a frame itself. The
        // next Step clears the flag, and the event must not be raised again.
        Assert.True(host.Scene.Input.BackKeyPressed);
        host.Step();
        Assert.False(host.Scene.Input.BackKeyPressed);
        Assert.Equal(1, raised);
    }

    [Fact]
    public void AThrowingClickHandlerDoesNotStopTheFrame()
    {
        using var host = TestHost.Create();
        var button = UiBuilder.Button(host.Scene.Root, "bad", "x", Zandori.Engine.Rendering.Color.White);
        button.Node.Rect.Place(Vector2.Zero, Vector2.Zero, new Vector2(100, 100), new Vector2(300, 120));
        button.Clicked += () => throw new InvalidOperationException("bug in a screen");
        var later = 0;
        // Counter takes its action through the constructor, so a finished instance is added
        // instead of naming the type.
        host.Scene.CreateNode("later").AddComponent(new Counter(() => later++));

        host.Click(button.Node);
        // The click spans three frames, and the counter has to tick in each, including the one in
        // which the handler threw.
        Assert.Equal(3, later);
    }

    private sealed class Counter(Action tick) : Behaviour
    {
        protected override void Update() => tick();
    }

    [Fact]
    public void ButtonsRespectInteractableAndCanvasGroups()
    {
        using var host = TestHost.Create();
        var button = UiBuilder.Button(host.Scene.Root, "play", "Jugar", Zandori.Engine.Rendering.Color.White);
        button.Node.Rect.Place(Vector2.Zero, Vector2.Zero, new Vector2(100, 100), new Vector2(300, 120));
        var clicks = 0;
        button.Clicked += () => clicks++;

        host.Click(button.Node);
        button.Interactable = false;
        host.Click(button.Node);
        button.Interactable = true;
        // The group sits on the root, an ancestor of the button, so its flag has to reach down the
        // tree.
        var group = host.Scene.Root.AddComponent<CanvasGroup>();
        group.Interactable = false;
        host.Click(button.Node);
        group.Interactable = true;
        host.Click(button.Node);

        // Of the four clicks the first and the last count; the second is stopped by the button's
        // own flag and the third by the group's.
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void DraggingAListDoesNotClickTheRowUnderThePointer()
    {
        using var host = TestHost.Create();
        var scroll = UiBuilder.ScrollView(host.Scene.Root, "list");
        scroll.Node.Rect.Place(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(600, 400));
        // Without inertia the content stops where the pointer stops, so its final position can be
        // checked exactly.
        scroll.Inertia = false;
        var clicks = 0;
        for (var i = 0; i < 10; i++)
        {
            var row = UiBuilder.Button(scroll.Content!, "row" + i, "Fila " + i, Zandori.Engine.Rendering.Color.White);
            // Ten rows of 100 are far taller than the 400 high view, so a scroll of 200 stays
            // within the content.
            row.Node.AddComponent<LayoutElement>().PreferredHeight = 100;
            row.Clicked += () => clicks++;
        }

        // Lays out the rows before the drag, which needs them in place under the pointer.
        host.Step();
        // The content follows the pointer, so the release is over the same row as the press. Only
        // the drag keeps this from being a click.
        host.Drag(new Vector2(300, 350), new Vector2(300, 150), steps: 5);
        Assert.Equal(0, clicks);
        // The pointer went from y 350 to 150, and the content moved by the same -200.
        Assert.Equal(-200, scroll.Content!.Rect.AnchoredPosition.Y, 1);

        // A plain click after the drag must still reach a row.
        host.Click(new Vector2(300, 50));
        Assert.Equal(1, clicks);
    }
}
