using Zandori.Engine.Media;
using Zandori.Engine.Rendering;

namespace Zandori.Engine.UI;

/// <summary>Draws a texture directly (a downloaded photo), with a normalised UV rect, tinted by its colour.</summary>
public sealed class RawImage : Graphic
{
    /// <summary>The texture; nothing is drawn while null or disposed.</summary>
    public Texture? Texture { get; set; }

    /// <summary>The part of the texture to show, in 0..1 units (default the whole texture).</summary>
    public Rect UvRect { get; set; } = new(0, 0, 1, 1);

    /// <inheritdoc />
    protected internal override void Draw(in DrawContext context)
    {
        if (Texture is not { IsDisposed: false } texture)
        {
            return;
        }

        var uv = UvRect;
        var source = new Rect(uv.X * texture.Width, uv.Y * texture.Height, uv.Width * texture.Width, uv.Height * texture.Height);
        context.TexturedQuad(context.Bounds, texture, source, DrawColor);
    }
}
