using System.Numerics;
using Zandori.Engine.Logging;
using Zandori.Engine.Scene;

namespace Zandori.Engine.Input;

/// <summary>
/// Turns each frame's <see cref="InputSnapshot"/> into the touch, pointer events (down, up, click, enter, exit, begin
/// drag, drag, end drag, scroll) sent to the nearest handler at or above the topmost raycast target, the back key, and
/// text input for the focused control. Runs at the start of every frame on the main thread, against the layout the
/// user saw last frame.
/// </summary>
public sealed partial class InputSystem
{
    /// <summary>Pointer travel, in canvas units, before a press becomes a drag.</summary>
    public const float DragThreshold = 12f;

    private readonly SceneRoot scene;
    private readonly IInputSource source;
    private readonly List<RaycastHit> hits = new(32);
    private readonly List<RaycastHit> queryHits = new(32);
    private readonly PointerEvent pointer = new();
    private Vector2 lastPosition;
    private bool wasDown;
    private ITextInputHandler? focused;

    internal InputSystem(SceneRoot scene, IInputSource source)
    {
        this.scene = scene;
        this.source = source;
    }

    /// <summary>Raised on the frame Escape (the back key) is pressed, after pointer events.</summary>
    public event Action? BackPressed;

    /// <summary>This frame's raw input.</summary>
    public InputSnapshot Snapshot { get; } = new();

    /// <summary>True on the frame Escape (the back key) was pressed.</summary>
    public bool BackKeyPressed { get; private set; }

    /// <summary>True when the window's close button was pressed this frame.</summary>
    public bool CloseRequested { get; private set; }

    /// <summary>The pointer position in canvas units.</summary>
    public Vector2 PointerPosition => Snapshot.PointerPosition;

    /// <summary>True while the primary button is held.</summary>
    public bool PointerDown => Snapshot.PrimaryDown;

    /// <summary>The touch of this frame (phase <see cref="TouchPhase.None"/> when there is none).</summary>
    public Touch Touch { get; private set; }

    /// <summary>1 while a touch is in progress this frame (including its ending frame), else 0.</summary>
    public int TouchCount => Touch.Phase == TouchPhase.None ? 0 : 1;

    /// <summary>The control that receives typed text, or null.</summary>
    public ITextInputHandler? Focused => focused;

    /// <summary>The raycast targets under the pointer this frame, topmost first.</summary>
    public ListView<RaycastHit> Hits => new(hits);

    /// <summary>
    /// Every raycast target under <paramref name="point"/>, topmost first. The list is reused by the next call;
    /// copy what you keep.
    /// </summary>
    public ListView<RaycastHit> Raycast(Vector2 point)
    {
        scene.EnsureLayout();
        Raycaster.Raycast(scene.Root, point, queryHits);
        return new ListView<RaycastHit>(queryHits);
    }

    /// <summary>Gives keyboard focus to <paramref name="handler"/> (null clears it), blurring the previous one.</summary>
    public void SetFocus(ITextInputHandler? handler)
    {
        if (ReferenceEquals(handler, focused))
        {
            return;
        }

        var old = focused;
        focused = handler;
        old?.OnBlur();
        handler?.OnFocus();
    }

    internal void Process()
    {
        Snapshot.BeginFrame();
        source.Poll(Snapshot);
        CloseRequested = Snapshot.CloseRequested;
        var position = Snapshot.PointerPosition;
        var down = Snapshot.PrimaryDown;
        var delta = position - lastPosition;
        Touch = new Touch(position, delta, PhaseOf(down, delta));

        if (Snapshot.PointerInCanvas || wasDown)
        {
            Raycaster.Raycast(scene.Root, position, hits);
        }
        else
        {
            hits.Clear();
        }

        var top = hits.Count > 0 ? hits[0].Node : null;
        pointer.Position = position;
        pointer.Delta = delta;
        pointer.Hovered = top;
        pointer.Wheel = Snapshot.Wheel;

        UpdateHover(top);
        if (down && !wasDown)
        {
            Press(top, position);
        }
        else if (down)
        {
            Hold(delta);
        }
        else if (wasDown)
        {
            Release(top);
        }

        if (Snapshot.Wheel != Vector2.Zero && top is not null)
        {
            Send<IScrollHandler>(Nearest<IScrollHandler>(top), static (h, e) => h.OnScroll(e));
        }

        wasDown = down;
        lastPosition = position;

        if (focused is not null && (Snapshot.Characters.Count > 0 || Snapshot.Keys.Count > 0))
        {
            try
            {
                focused.OnTextInput(Snapshot);
            }
            catch (Exception e)
            {
                Log.Error($"{focused.GetType().Name} threw handling text input: {e}");
            }
        }

        BackKeyPressed = Snapshot.WasPressed(Key.Escape);
        if (BackKeyPressed && BackPressed is { } back)
        {
            try
            {
                back();
            }
            catch (Exception e)
            {
                Log.Error($"A back key handler threw: {e}");
            }
        }
    }

    private TouchPhase PhaseOf(bool down, Vector2 delta)
    {
        if (down && !wasDown)
        {
            return TouchPhase.Began;
        }

        if (down)
        {
            return delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
        }

        return wasDown ? TouchPhase.Ended : TouchPhase.None;
    }
}
