using Zandori.Engine.Rendering;

namespace Zandori.Engine.UI;

/// <summary>The tints a control multiplies into its target graphic for each state.</summary>
public readonly record struct ColorBlock(Color Normal, Color Highlighted, Color Pressed, Color Disabled)
{
    /// <summary>White at rest, slightly darker on hover and press, faded when disabled.</summary>
    public static readonly ColorBlock Default = new(
        Color.White,
        new Color(235, 235, 235),
        new Color(200, 200, 200),
        new Color(200, 200, 200, 128));
}
