using System.Numerics;
using Zandori.Engine.Rendering;

namespace Zandori.Engine.Scene;

/// <summary>
/// Where a node sits inside its parent's rectangle. All coordinates are y-down like the canvas: anchor and pivot
/// (0, 0) are the top-left corner, (1, 1) the bottom-right. The anchors pick a sub-rectangle of the parent;
/// <see cref="SizeDelta"/> is added to the anchored span to give the size; <see cref="AnchoredPosition"/> places the
/// pivot relative to the reference point between the anchors (interpolated by the pivot). <see cref="Rotation"/>
/// (degrees, clockwise on screen) and <see cref="Scale"/> turn and grow the node and its children about the pivot.
/// Setters mark the node for the next layout pass; getters of computed values bring layout up to date first.
/// Main thread only.
/// </summary>
public sealed class RectTransform
{
    private readonly Node node;
    private Vector2 anchorMin = new(0.5f, 0.5f);
    private Vector2 anchorMax = new(0.5f, 0.5f);
    private Vector2 pivot = new(0.5f, 0.5f);
    private Vector2 anchoredPosition;
    private Vector2 sizeDelta = new(100, 100);
    private float rotation;
    private Vector2 scale = Vector2.One;

    // Computed by the layout pass.
    internal Rect LocalRectCache;
    internal Vector2 PivotLocal;
    internal Vector2 WorldOrigin;
    internal float WorldRotationCache;
    internal Vector2 WorldScaleCache = Vector2.One;
    internal float Cos = 1f;
    internal float Sin;
    internal bool Dirty = true;

    internal RectTransform(Node node)
    {
        this.node = node;
    }

    /// <summary>The top-left anchor, normalised within the parent (0..1 each axis).</summary>
    public Vector2 AnchorMin
    {
        get => anchorMin;
        set => Set(ref anchorMin, value);
    }

    /// <summary>The bottom-right anchor, normalised within the parent.</summary>
    public Vector2 AnchorMax
    {
        get => anchorMax;
        set => Set(ref anchorMax, value);
    }

    /// <summary>The point the node rotates and scales about, normalised within its own rect ((0,0) top-left).</summary>
    public Vector2 Pivot
    {
        get => pivot;
        set => Set(ref pivot, value);
    }

    /// <summary>The pivot's offset from the anchors' reference point, in canvas units.</summary>
    public Vector2 AnchoredPosition
    {
        get => anchoredPosition;
        set => Set(ref anchoredPosition, value);
    }

    /// <summary>Size added to the span between the anchors (the plain size when both anchors are equal).</summary>
    public Vector2 SizeDelta
    {
        get => sizeDelta;
        set => Set(ref sizeDelta, value);
    }

    /// <summary>
    /// The rect's top-left corner relative to the top-left anchor point (for a stretched rect: its left and top insets).
    /// Setting it keeps <see cref="OffsetMax"/>.
    /// </summary>
    public Vector2 OffsetMin
    {
        get => anchoredPosition - (sizeDelta * pivot);
        set
        {
            var max = OffsetMax;
            SizeDelta = max - value;
            AnchoredPosition = value + (sizeDelta * pivot);
        }
    }

    /// <summary>
    /// The rect's bottom-right corner relative to the bottom-right anchor point (for a stretched rect: minus its right
    /// and bottom insets). Setting it keeps <see cref="OffsetMin"/>.
    /// </summary>
    public Vector2 OffsetMax
    {
        get => anchoredPosition + (sizeDelta * (Vector2.One - pivot));
        set
        {
            var min = OffsetMin;
            SizeDelta = value - min;
            AnchoredPosition = min + (sizeDelta * pivot);
        }
    }

    /// <summary>Rotation about the screen normal in degrees, clockwise on screen.</summary>
    public float Rotation
    {
        get => rotation;
        set
        {
            if (rotation != value)
            {
                rotation = value;
                MarkDirty();
            }
        }
    }

    /// <summary>Scale about the pivot (applies to children too).</summary>
    public Vector2 Scale
    {
        get => scale;
        set => Set(ref scale, value);
    }

    /// <summary>The rect in the parent's local space (before this node's rotation and scale).</summary>
    public Rect LocalRect
    {
        get
        {
            node.Scene.EnsureLayout();
            return LocalRectCache;
        }
    }

    /// <summary>Current size of the rect in local units.</summary>
    public Vector2 Size => LocalRect.Size;

    /// <summary>
    /// The rect on the canvas before rotation: scaled by every ancestor's and this node's scale, placed so that
    /// rotating it by <see cref="WorldRotation"/> about <see cref="WorldPivot"/> gives what is drawn.
    /// </summary>
    public Rect WorldRect
    {
        get
        {
            node.Scene.EnsureLayout();
            return MapRect(new Rect(0, 0, LocalRectCache.Width, LocalRectCache.Height), LocalRectCache.Position);
        }
    }

    /// <summary>The pivot's position on the canvas.</summary>
    public Vector2 WorldPivot
    {
        get
        {
            node.Scene.EnsureLayout();
            return WorldOrigin;
        }
    }

    /// <summary>Total rotation on the canvas in degrees (this node's plus its ancestors').</summary>
    public float WorldRotation
    {
        get
        {
            node.Scene.EnsureLayout();
            return WorldRotationCache;
        }
    }

    /// <summary>Total scale on the canvas.</summary>
    public Vector2 WorldScale
    {
        get
        {
            node.Scene.EnsureLayout();
            return WorldScaleCache;
        }
    }

    /// <summary>Sets both anchors, the pivot, position and size in one go.</summary>
    public void Set(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        AnchorMin = anchorMin;
        AnchorMax = anchorMax;
        Pivot = pivot;
        AnchoredPosition = anchoredPosition;
        SizeDelta = sizeDelta;
    }

    /// <summary>Fills the parent, inset by the given margins (left, top, right, bottom).</summary>
    public void Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        SizeDelta = new Vector2(-(left + right), -(top + bottom));
        AnchoredPosition = new Vector2((left - right) / 2, (top - bottom) / 2);
    }

    /// <summary>Places a fixed-size rect with its pivot at <paramref name="position"/> from the anchor point <paramref name="anchor"/>.</summary>
    public void Place(Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size)
    {
        Set(anchor, anchor, pivot, position, size);
    }

    /// <summary>Maps a point of this node's local space (the space of <see cref="LocalRect"/>) to the canvas.</summary>
    public Vector2 LocalToCanvas(Vector2 local)
    {
        node.Scene.EnsureLayout();
        return MapPoint(local);
    }

    /// <summary>Maps a canvas point into this node's local space.</summary>
    public Vector2 CanvasToLocal(Vector2 canvas)
    {
        node.Scene.EnsureLayout();
        return UnmapPoint(canvas);
    }

    /// <summary>True when the canvas point lies inside the node's rect (rotation and scale included).</summary>
    public bool ContainsCanvasPoint(Vector2 canvas)
    {
        node.Scene.EnsureLayout();
        return LocalRectCache.Contains(UnmapPoint(canvas));
    }

    // Point in local space -> canvas, using the cached world frame.
    internal Vector2 MapPoint(Vector2 local)
    {
        var dx = (local.X - PivotLocal.X) * WorldScaleCache.X;
        var dy = (local.Y - PivotLocal.Y) * WorldScaleCache.Y;
        return new Vector2(WorldOrigin.X + (dx * Cos) - (dy * Sin), WorldOrigin.Y + (dx * Sin) + (dy * Cos));
    }

    internal Vector2 UnmapPoint(Vector2 canvas)
    {
        var dx = canvas.X - WorldOrigin.X;
        var dy = canvas.Y - WorldOrigin.Y;
        var rx = (dx * Cos) + (dy * Sin);
        var ry = (-dx * Sin) + (dy * Cos);
        var sx = WorldScaleCache.X == 0 ? float.PositiveInfinity : rx / WorldScaleCache.X;
        var sy = WorldScaleCache.Y == 0 ? float.PositiveInfinity : ry / WorldScaleCache.Y;
        return new Vector2(PivotLocal.X + sx, PivotLocal.Y + sy);
    }

    /// <summary>
    /// Maps a rect given relative to <paramref name="offset"/> in local space to the canvas rect to draw before rotation
    /// (rotation about <see cref="WorldOrigin"/> is left to the renderer).
    /// </summary>
    internal Rect MapRect(Rect relative, Vector2 offset)
    {
        var x = WorldOrigin.X + ((offset.X + relative.X - PivotLocal.X) * WorldScaleCache.X);
        var y = WorldOrigin.Y + ((offset.Y + relative.Y - PivotLocal.Y) * WorldScaleCache.Y);
        return new Rect(x, y, relative.Width * WorldScaleCache.X, relative.Height * WorldScaleCache.Y);
    }

    /// <summary>Computes <see cref="LocalRectCache"/> inside <paramref name="parent"/> (the parent's local rect).</summary>
    internal void ComputeLocal(Rect parent)
    {
        var xMinA = parent.X + (anchorMin.X * parent.Width);
        var yMinA = parent.Y + (anchorMin.Y * parent.Height);
        var xMaxA = parent.X + (anchorMax.X * parent.Width);
        var yMaxA = parent.Y + (anchorMax.Y * parent.Height);
        var w = xMaxA - xMinA + sizeDelta.X;
        var h = yMaxA - yMinA + sizeDelta.Y;
        var px = xMinA + ((xMaxA - xMinA) * pivot.X) + anchoredPosition.X;
        var py = yMinA + ((yMaxA - yMinA) * pivot.Y) + anchoredPosition.Y;
        LocalRectCache = new Rect(px - (w * pivot.X), py - (h * pivot.Y), w, h);
        PivotLocal = new Vector2(px, py);
    }

    /// <summary>Computes the world frame from the parent's (null for the root).</summary>
    internal void ComputeWorld(RectTransform? parent)
    {
        if (parent is null)
        {
            WorldOrigin = PivotLocal;
            WorldRotationCache = rotation;
            WorldScaleCache = scale;
        }
        else
        {
            WorldOrigin = parent.MapPoint(PivotLocal);
            WorldRotationCache = parent.WorldRotationCache + rotation;
            WorldScaleCache = parent.WorldScaleCache * scale;
        }

        if (WorldRotationCache == 0)
        {
            Cos = 1;
            Sin = 0;
        }
        else
        {
            var radians = WorldRotationCache * (MathF.PI / 180f);
            (Sin, Cos) = MathF.SinCos(radians);
        }
    }

    internal void MarkDirty()
    {
        Dirty = true;
        node.Scene.MarkLayoutDirty();
    }

    private void Set(ref Vector2 field, Vector2 value)
    {
        if (field != value)
        {
            field = value;
            MarkDirty();
        }
    }
}
