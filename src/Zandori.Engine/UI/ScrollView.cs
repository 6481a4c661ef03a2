using System.Numerics;
using Zandori.Engine.Input;
using Zandori.Engine.Rendering;
using Zandori.Engine.Scene;

namespace Zandori.Engine.UI;

/// <summary>
/// Scrolls <see cref="Content"/> inside <see cref="Viewport"/> (which should carry a <see cref="RectMask"/>) by dragging
/// and by the wheel, on the enabled axes, always clamped so the content never leaves a gap at either end (content
/// smaller than the viewport stays at the top/left). A released drag keeps some speed and slows down
/// (<see cref="Inertia"/>). Normalised positions are y-down: 0 is the top (or left), 1 the bottom (or right).
/// </summary>
public sealed class ScrollView : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private Vector2 dragStartPointer;
    private Vector2 dragStartContent;
    private Vector2 velocity;
    private bool dragging;

    /// <summary>The visible window; the content is its child.</summary>
    public Node? Viewport { get; set; }

    /// <summary>The scrolled node.</summary>
    public Node? Content { get; set; }

    /// <summary>True to scroll horizontally.</summary>
    public bool Horizontal { get; set; }

    /// <summary>True to scroll vertically.</summary>
    public bool Vertical { get; set; } = true;

    /// <summary>Canvas units moved per wheel notch.</summary>
    public float ScrollSensitivity { get; set; } = 80f;

    /// <summary>True to keep moving after a drag is released.</summary>
    public bool Inertia { get; set; } = true;

    /// <summary>Fraction of the speed kept after one second of coasting.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Raised when the content moved (by drag, wheel, inertia or a normalised position).</summary>
    public event Action<Vector2>? ValueChanged;

    /// <summary>The scroll position on both axes, 0..1 each (0 = top/left).</summary>
    public Vector2 NormalizedPosition
    {
        get
        {
            if (!TryGetBounds(out var view, out var content))
            {
                return Vector2.Zero;
            }

            var rangeX = content.Width - view.Width;
            var rangeY = content.Height - view.Height;
            var x = rangeX > 0 ? Math.Clamp((view.X - content.X) / rangeX, 0f, 1f) : 0f;
            var y = rangeY > 0 ? Math.Clamp((view.Y - content.Y) / rangeY, 0f, 1f) : 0f;
            return new Vector2(x, y);
        }

        set
        {
            if (!TryGetBounds(out var view, out var content) || Content is null)
            {
                return;
            }

            var rangeX = MathF.Max(0, content.Width - view.Width);
            var rangeY = MathF.Max(0, content.Height - view.Height);
            var targetX = view.X - (Math.Clamp(value.X, 0f, 1f) * rangeX);
            var targetY = view.Y - (Math.Clamp(value.Y, 0f, 1f) * rangeY);
            var rt = Content.Rect;
            var p = rt.AnchoredPosition;
            if (Horizontal)
            {
                p.X += targetX - content.X;
            }

            if (Vertical)
            {
                p.Y += targetY - content.Y;
            }

            velocity = Vector2.Zero;
            MoveContent(p);
        }
    }

    /// <summary>The vertical position, 0 = top, 1 = bottom.</summary>
    public float VerticalNormalizedPosition
    {
        get => NormalizedPosition.Y;
        set => NormalizedPosition = new Vector2(NormalizedPosition.X, value);
    }

    /// <summary>The horizontal position, 0 = left, 1 = right.</summary>
    public float HorizontalNormalizedPosition
    {
        get => NormalizedPosition.X;
        set => NormalizedPosition = new Vector2(value, NormalizedPosition.Y);
    }

    /// <summary>Shows the start of the content (the first rows).</summary>
    public void ScrollToTop() => NormalizedPosition = new Vector2(0, 0);

    /// <summary>Shows the end of the content (the latest chat lines).</summary>
    public void ScrollToBottom() => NormalizedPosition = new Vector2(Horizontal ? 1 : 0, 1);

    /// <summary>Stops any coasting.</summary>
    public void StopMovement() => velocity = Vector2.Zero;

    /// <inheritdoc />
    public void OnBeginDrag(PointerEvent pointer)
    {
        if (Content is null || Viewport is null)
        {
            return;
        }

        dragging = true;
        velocity = Vector2.Zero;
        dragStartPointer = Viewport.Rect.CanvasToLocal(pointer.PressPosition);
        dragStartContent = Content.Rect.AnchoredPosition;
        OnDrag(pointer);
    }

    /// <inheritdoc />
    public void OnDrag(PointerEvent pointer)
    {
        if (!dragging || Content is null || Viewport is null)
        {
            return;
        }

        var now = Viewport.Rect.CanvasToLocal(pointer.Position);
        var target = dragStartContent + Mask(now - dragStartPointer);
        var before = Content.Rect.AnchoredPosition;
        MoveContent(target);
        var dt = Scene.Clock.UnscaledDeltaTime;
        if (dt > 0)
        {
            var frameVelocity = (Content.Rect.AnchoredPosition - before) / dt;
            velocity = Vector2.Lerp(velocity, frameVelocity, 0.5f);
        }
    }

    /// <inheritdoc />
    public void OnEndDrag(PointerEvent pointer)
    {
        dragging = false;
        if (!Inertia)
        {
            velocity = Vector2.Zero;
        }
    }

    /// <inheritdoc />
    public void OnScroll(PointerEvent pointer)
    {
        if (Content is null)
        {
            return;
        }

        var wheel = pointer.Wheel;
        var delta = Vertical ? new Vector2(0, wheel.Y) : new Vector2(wheel.Y, 0);
        if (Horizontal && Vertical)
        {
            delta = new Vector2(-wheel.X, wheel.Y);
        }

        velocity = Vector2.Zero;
        MoveContent(Content.Rect.AnchoredPosition + Mask(delta * ScrollSensitivity));
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (Content is null || Content.IsDestroyed)
        {
            return;
        }

        var dt = Scene.Clock.UnscaledDeltaTime;
        if (!dragging && velocity != Vector2.Zero && dt > 0)
        {
            velocity *= MathF.Pow(DecelerationRate, dt);
            if (velocity.LengthSquared() < 1f)
            {
                velocity = Vector2.Zero;
            }

            MoveContent(Content.Rect.AnchoredPosition + (velocity * dt));
        }
        else
        {
            // Content may have grown or shrunk (new chat lines); keep it within bounds.
            MoveContent(Content.Rect.AnchoredPosition);
        }
    }

    private Vector2 Mask(Vector2 v) => new(Horizontal ? v.X : 0, Vertical ? v.Y : 0);

    // Moves the content to anchored position p, then pulls it back inside the bounds.
    private void MoveContent(Vector2 p)
    {
        if (Content is null)
        {
            return;
        }

        var rt = Content.Rect;
        var old = rt.AnchoredPosition;
        rt.AnchoredPosition = p;
        if (TryGetBounds(out var view, out var content))
        {
            var fix = Vector2.Zero;
            fix.X = Clamp(view.X, view.Width, content.X, content.Width);
            fix.Y = Clamp(view.Y, view.Height, content.Y, content.Height);
            if (fix.X != 0 && Horizontal || fix.Y != 0 && Vertical)
            {
                rt.AnchoredPosition = p + Mask(fix);
                velocity = new Vector2(fix.X != 0 ? 0 : velocity.X, fix.Y != 0 ? 0 : velocity.Y);
            }
        }

        if (rt.AnchoredPosition != old)
        {
            ValueChanged?.Invoke(NormalizedPosition);
        }
    }

    // How far to move content (start c, length cl) so it covers the view (start v, length vl) without gaps.
    private static float Clamp(float v, float vl, float c, float cl)
    {
        if (cl <= vl)
        {
            return v - c;
        }

        if (c > v)
        {
            return v - c;
        }

        if (c + cl < v + vl)
        {
            return v + vl - (c + cl);
        }

        return 0;
    }

    // The viewport's rect and the content's rect, both in the viewport's local space.
    private bool TryGetBounds(out Rect view, out Rect content)
    {
        view = default;
        content = default;
        if (Viewport is null || Content is null || Content.Parent != Viewport)
        {
            return false;
        }

        view = Viewport.Rect.LocalRect;
        var c = Content.Rect.LocalRect;
        var s = Content.Rect.Scale;
        content = new Rect(
            c.X + ((1 - s.X) * (Content.Rect.PivotLocal.X - c.X)),
            c.Y + ((1 - s.Y) * (Content.Rect.PivotLocal.Y - c.Y)),
            c.Width * s.X,
            c.Height * s.Y);
        return true;
    }
}
