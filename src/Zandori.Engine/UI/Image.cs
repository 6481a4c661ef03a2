using Zandori.Engine.Media;
using Zandori.Engine.Rendering;

namespace Zandori.Engine.UI;

/// <summary>
/// Draws a sprite tinted by its colour, or, without a sprite, a panel: a rectangle or rounded rectangle filled with its
/// colour and optionally outlined. <see cref="FillAmount"/> below 1 draws only the left part (progress bars, timers).
/// </summary>
public sealed class Image : Graphic, ILayoutSource
{
    private float fillAmount = 1f;
    private Sprite? sprite;

    /// <summary>The sprite to draw; null for a plain panel.</summary>
    public Sprite? Sprite
    {
        get => sprite;
        set
        {
            sprite = value;
            if (IsAttached)
            {
                // Layout groups that size children to their content read the sprite's size.
                Node.Rect.MarkDirty();
            }
        }
    }

    /// <summary>True to fit the sprite inside the rect keeping its aspect ratio (centred).</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>The panel shape when there is no sprite.</summary>
    public ImageShape Shape { get; set; }

    /// <summary>Corner radius of a rounded panel, in the node's units.</summary>
    public float CornerRadius { get; set; }

    /// <summary>Outline width in the node's units; 0 for none.</summary>
    public float OutlineThickness { get; set; }

    /// <summary>Outline colour.</summary>
    public Color OutlineColor { get; set; } = Color.Black;

    /// <summary>True to draw the outline only (no fill).</summary>
    public bool OutlineOnly { get; set; }

    /// <summary>Part of the width drawn, from the left, 0..1 (clamped).</summary>
    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Sizes the node to the sprite's pixel size (on axes whose anchors coincide).</summary>
    public void SetNativeSize()
    {
        if (sprite is not null)
        {
            Node.Rect.SizeDelta = new System.Numerics.Vector2(sprite.Region.Width, sprite.Region.Height);
        }
    }

    /// <summary>Makes the image a rounded panel with the given fill colour and radius.</summary>
    public Image AsRoundedPanel(Color fill, float radius)
    {
        Color = fill;
        Shape = ImageShape.RoundedRect;
        CornerRadius = radius;
        return this;
    }

    /// <inheritdoc />
    public float GetPreferredWidth() => Sprite?.Region.Width ?? LayoutUtility.CurrentSize(Node).X;

    /// <inheritdoc />
    public float GetPreferredHeight(float width) => Sprite?.Region.Height ?? LayoutUtility.CurrentSize(Node).Y;

    /// <inheritdoc />
    protected internal override void Draw(in DrawContext context)
    {
        var bounds = context.Bounds;
        var color = DrawColor;
        if (Sprite is { } sprite)
        {
            var dest = PreserveAspect ? Fit(bounds, sprite.Aspect) : bounds;
            var source = sprite.Region;
            if (fillAmount < 1f)
            {
                dest = dest with { Width = dest.Width * fillAmount };
                source = source with { Width = source.Width * fillAmount };
            }

            context.TexturedQuad(dest, sprite.Texture, source, color);
            return;
        }

        if (fillAmount < 1f)
        {
            bounds = bounds with { Width = bounds.Width * fillAmount };
        }

        if (Shape == ImageShape.RoundedRect && CornerRadius > 0)
        {
            if (!OutlineOnly)
            {
                context.RoundedRect(bounds, CornerRadius, color);
            }

            if (OutlineThickness > 0)
            {
                context.RoundedRectOutline(bounds, CornerRadius, OutlineThickness, OutlineColor.Multiply(StateTint));
            }

            return;
        }

        if (!OutlineOnly)
        {
            context.Quad(bounds, color);
        }

        if (OutlineThickness > 0)
        {
            context.RoundedRectOutline(bounds, 0, OutlineThickness, OutlineColor.Multiply(StateTint));
        }
    }

    private static Rect Fit(Rect bounds, float aspect)
    {
        if (bounds.Height <= 0 || aspect <= 0)
        {
            return bounds;
        }

        var boundsAspect = bounds.Width / bounds.Height;
        if (boundsAspect > aspect)
        {
            var w = bounds.Height * aspect;
            return new Rect(bounds.X + ((bounds.Width - w) / 2), bounds.Y, w, bounds.Height);
        }

        var h = bounds.Width / aspect;
        return new Rect(bounds.X, bounds.Y + ((bounds.Height - h) / 2), bounds.Width, h);
    }
}
