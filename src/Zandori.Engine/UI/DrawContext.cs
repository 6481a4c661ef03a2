using System.Numerics;
using Zandori.Engine.Media;
using Zandori.Engine.Rendering;
using Zandori.Engine.Scene;

namespace Zandori.Engine.UI;

/// <summary>
/// What a <see cref="Graphic"/> draws with: its node's world frame, the inherited alpha and the active clip. Shapes
/// are given in the node's own units relative to the top-left corner of its rect; the context scales, places, turns,
/// fades and culls them, and appends them to the frame's draw list.
/// </summary>
public readonly ref struct DrawContext
{
    private readonly DrawList list;
    private readonly RectTransform rect;

    internal DrawContext(DrawList list, RectTransform rect, float alpha, Rect clip)
    {
        this.list = list;
        this.rect = rect;
        Alpha = alpha;
        Clip = clip;
    }

    /// <summary>Product of the canvas-group alphas above the node (0..1).</summary>
    public float Alpha { get; }

    /// <summary>The clip rect in canvas units (the whole canvas when none).</summary>
    public Rect Clip { get; }

    /// <summary>The node's rect size in its own units.</summary>
    public Vector2 Size => rect.LocalRectCache.Size;

    /// <summary>The node's rect at the origin: (0, 0, width, height).</summary>
    public Rect Bounds => new(0, 0, rect.LocalRectCache.Width, rect.LocalRectCache.Height);

    /// <summary>Total scale of the node on the canvas (for font sizes).</summary>
    public Vector2 Scale => rect.WorldScaleCache;

    /// <summary>A plain colour rectangle.</summary>
    public void Quad(Rect local, Color color)
    {
        if (Prepare(local, ref color, out var r))
        {
            list.AddQuad(r, color, rect.WorldRotationCache, rect.WorldOrigin);
        }
    }

    /// <summary>A texture region over <paramref name="local"/>.</summary>
    public void TexturedQuad(Rect local, Texture texture, Rect source, Color tint)
    {
        if (!texture.IsDisposed && Prepare(local, ref tint, out var r))
        {
            list.AddTexturedQuad(r, texture, source, tint, rect.WorldRotationCache, rect.WorldOrigin);
        }
    }

    /// <summary>A filled rounded rectangle.</summary>
    public void RoundedRect(Rect local, float radius, Color color)
    {
        if (Prepare(local, ref color, out var r))
        {
            list.AddRoundedRect(r, radius * MathF.Min(rect.WorldScaleCache.X, rect.WorldScaleCache.Y), color, rect.WorldRotationCache, rect.WorldOrigin);
        }
    }

    /// <summary>A rounded rectangle outline drawn inside <paramref name="local"/>.</summary>
    public void RoundedRectOutline(Rect local, float radius, float thickness, Color color)
    {
        if (Prepare(local, ref color, out var r))
        {
            var s = MathF.Min(rect.WorldScaleCache.X, rect.WorldScaleCache.Y);
            list.AddRoundedRectOutline(r, radius * s, thickness * s, color, rect.WorldRotationCache, rect.WorldOrigin);
        }
    }

    /// <summary>One text run whose line box is <paramref name="local"/>; the font size is in the node's units.</summary>
    public void Text(string text, Rect local, FontStyle style, float fontSize, Color color, bool underline)
    {
        if (text.Length > 0 && Prepare(local, ref color, out var r))
        {
            list.AddText(text, r, style, fontSize * rect.WorldScaleCache.Y, color, underline, rect.WorldRotationCache, rect.WorldOrigin);
        }
    }

    private bool Prepare(Rect local, ref Color color, out Rect canvas)
    {
        canvas = rect.MapRect(local, rect.LocalRectCache.Position);
        color = color.WithAlphaFactor(Alpha);
        if (color.A == 0 || canvas.Width == 0 || canvas.Height == 0)
        {
            return false;
        }

        // Rotated shapes are not culled: their unrotated rect says little about where they land.
        return rect.WorldRotationCache != 0 || canvas.Overlaps(Clip);
    }
}
