using Zandori.Engine.Rendering;

namespace Zandori.Engine.Media;

/// <summary>A region of a texture, in pixels (top-left origin). Does not own the texture.</summary>
public sealed class Sprite
{
    /// <summary>A sprite covering the whole texture.</summary>
    public Sprite(Texture texture)
        : this(texture, new Rect(0, 0, texture?.Width ?? 0, texture?.Height ?? 0))
    {
    }

    /// <summary>A sprite covering <paramref name="region"/> of the texture.</summary>
    public Sprite(Texture texture, Rect region)
    {
        ArgumentNullException.ThrowIfNull(texture);
        Texture = texture;
        Region = region;
    }

    /// <summary>The texture the sprite reads from.</summary>
    public Texture Texture { get; }

    /// <summary>The region in pixels.</summary>
    public Rect Region { get; }

    /// <summary>Width over height of the region (1 for an empty region).</summary>
    public float Aspect => Region.Height > 0 ? Region.Width / Region.Height : 1f;
}
