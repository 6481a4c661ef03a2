using Zandori.Engine.Input;
using Zandori.Engine.Media;
using Zandori.Engine.Platform;
using Zandori.Engine.Rendering;
using Zandori.Engine.Routines;
using Zandori.Engine.Threading;
using Zandori.Engine.Timing;
using Zandori.Engine.UI;

namespace Zandori.Engine.Scene;

/// <summary>
/// The scene: the root node of the 1080 x 1920 canvas, and the clock, routine scheduler, dispatcher and input system
/// everything in it shares. The host calls <see cref="Frame"/> once per frame on the main thread, then draws
/// <see cref="DrawList"/>. A frame runs: clock, layout (if dirty), input (pointer and key events), dispatcher drain, Start and Update of
/// behaviours, routines, layout, draw list, end-of-frame routines.
/// </summary>
public sealed partial class SceneRoot
{
    private readonly List<Behaviour> updateList = new(256);
    private readonly List<Behaviour> startList = new(64);
    private Behaviour[] updateBuffer = new Behaviour[256];
    private bool layoutDirty = true;
    private bool inLayout;

    /// <summary>Creates a scene whose services come from the host.</summary>
    public SceneRoot(IInputSource input, ITextMeasurer textMeasurer, IPlatform platform, IMediaBackend media, EngineClock? clock = null)
    {
        ArgumentNullException.ThrowIfNull(input);
        TextMeasurer = textMeasurer ?? throw new ArgumentNullException(nameof(textMeasurer));
        Platform = platform ?? throw new ArgumentNullException(nameof(platform));
        Media = media ?? throw new ArgumentNullException(nameof(media));
        Clock = clock ?? new EngineClock();
        Routines = new RoutineScheduler(Clock);
        Dispatcher = new MainThreadDispatcher();
        Dispatcher.Attach(Routines);
        Routines.Unhandled = ReportUnhandled;
        Dispatcher.Unhandled = ReportUnhandled;
        Input = new InputSystem(this, input);
        Root = new Node(this);
        Root.Rect.Set(default, default, default, default, new System.Numerics.Vector2(Canvas.Width, Canvas.Height));
    }

    /// <summary>
    /// Every exception the scene's main-thread work threw and the engine caught (behaviour callbacks, routines, queued
    /// work), with where it was thrown; raised on the main thread after the exception was logged. Crash reports listen.
    /// </summary>
    public event Action<Exception, string>? UnhandledException;

    /// <summary>Raises <see cref="UnhandledException"/>; a listener that throws is logged and ignored.</summary>
    internal void ReportUnhandled(Exception exception, string where)
    {
        try
        {
            UnhandledException?.Invoke(exception, where);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Logging.Log.Error("Reporting an exception failed: " + e.Message);
        }
    }

    /// <summary>The root node; its rect is the whole canvas.</summary>
    public Node Root { get; }

    /// <summary>The engine clock (time scale, frame count).</summary>
    public EngineClock Clock { get; }

    /// <summary>The routines of every behaviour in the scene.</summary>
    public RoutineScheduler Routines { get; }

    /// <summary>
    /// The scene's dispatcher, drained once per frame. Hosts install it as <see cref="MainThreadDispatcher.Instance"/>.
    /// </summary>
    public MainThreadDispatcher Dispatcher { get; }

    /// <summary>Pointer, touch, keys, focus and the back key.</summary>
    public InputSystem Input { get; }

    /// <summary>Text measurement for layout.</summary>
    public ITextMeasurer TextMeasurer { get; }

    /// <summary>The device's services.</summary>
    public IPlatform Platform { get; }

    /// <summary>Texture and sound creation, audio output.</summary>
    public IMediaBackend Media { get; }

    /// <summary>The commands of the last frame, in draw order.</summary>
    public DrawList DrawList { get; } = new();

    /// <summary>The colour the canvas is cleared to.</summary>
    public Color ClearColor
    {
        get => DrawList.ClearColor;
        set => DrawList.ClearColor = value;
    }

    /// <summary>Number of behaviours that get <c>Update</c> calls (those overriding it, enabled and active).</summary>
    public int UpdatingBehaviourCount { get; private set; }

    /// <summary>Creates a node under <paramref name="parent"/> (the root when null).</summary>
    public Node CreateNode(string name, Node? parent = null) => new(name, parent ?? Root);

    /// <summary>Runs one frame after <paramref name="realDeltaSeconds"/> of real time.</summary>
    public void Frame(double realDeltaSeconds)
    {
        Clock.BeginFrame(realDeltaSeconds);
        EnsureLayout();
        Input.Process();
        Dispatcher.Drain();
        RunStarts();
        RunUpdates();
        Routines.Tick();
        EnsureLayout();
        DrawListBuilder.Build(this);
        Routines.TickEndOfFrame();
    }

    /// <summary>
    /// Engine seconds until the scene has work to do, measured from the last frame: 0 when the next frame must run (a
    /// behaviour that updates every frame, one waiting to start, layout to redo, queued main-thread work, a routine
    /// waiting for a frame or a condition); the time until the earliest timed routine wakes; or
    /// <see cref="double.PositiveInfinity"/> when only input or queued work can change anything. A host may skip the
    /// frames before then; skipped frames change nothing.
    /// </summary>
    public double TimeUntilWork()
    {
        if (layoutDirty || startList.Count > 0 || HasUpdatingBehaviour() || Dispatcher.PendingCount > 0)
        {
            return 0;
        }

        return Routines.TimeUntilWake();
    }

    /// <summary>Runs the layout pass now if anything changed since the last one (getters of computed rects call it).</summary>
    public void EnsureLayout()
    {
        if (!layoutDirty || inLayout)
        {
            return;
        }

        inLayout = true;
        try
        {
            // A layout pass may move children (layout groups, fitters); those writes dirty the flag again, and the same
            // pass consumes them, so the flag is cleared after the pass.
            LayoutPass.Run(this);
        }
        finally
        {
            inLayout = false;
            layoutDirty = false;
        }
    }

    internal void MarkLayoutDirty() => layoutDirty = true;

    internal void RegisterEnabled(Behaviour behaviour)
    {
        if (!behaviour.Started && !behaviour.InStartList)
        {
            behaviour.InStartList = true;
            startList.Add(behaviour);
        }

        if (!behaviour.InUpdateList && behaviour.WantsUpdate)
        {
            behaviour.InUpdateList = true;
            updateList.Add(behaviour);
        }
    }

    internal void OnNodeDestroyed(Node node) => Input.OnNodeGone(node);

    internal void OnNodeDeactivated(Node node) => Input.OnNodeGone(node);

    private bool HasUpdatingBehaviour()
    {
        foreach (var b in updateList)
        {
            if (b.IsActiveAndEnabled)
            {
                return true;
            }
        }

        return false;
    }

    private void RunStarts()
    {
        // Start may enable more behaviours; those wait for the next frame so one frame's work stays bounded.
        var count = startList.Count;
        for (var i = 0; i < count; i++)
        {
            var b = startList[i];
            b.InStartList = false;
            // One disabled before its first frame is dropped here and queued again when it is enabled.
            if (b.IsActiveAndEnabled)
            {
                b.RunStart();
            }
        }

        startList.RemoveRange(0, count);
    }

    private void RunUpdates()
    {
        // Snapshot the list so updates may create, enable or destroy behaviours; drop the ones no longer enabled.
        var count = 0;
        for (var i = 0; i < updateList.Count; i++)
        {
            var b = updateList[i];
            if (b.IsActiveAndEnabled)
            {
                updateList[count++] = b;
            }
            else
            {
                b.InUpdateList = false;
            }
        }

        updateList.RemoveRange(count, updateList.Count - count);
        if (updateBuffer.Length < count)
        {
            updateBuffer = new Behaviour[Math.Max(count, updateBuffer.Length * 2)];
        }

        updateList.CopyTo(updateBuffer);
        UpdatingBehaviourCount = count;
        for (var i = 0; i < count; i++)
        {
            var b = updateBuffer[i];
            if (b.IsActiveAndEnabled && b.Started)
            {
                b.RunUpdate();
            }
        }

        Array.Clear(updateBuffer, 0, count);
    }
}
