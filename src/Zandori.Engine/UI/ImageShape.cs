namespace Zandori.Engine.UI;

/// <summary>The outline of an <see cref="Image"/> without a sprite.</summary>
public enum ImageShape
{
    /// <summary>A plain rectangle.</summary>
    Rectangle,

    /// <summary>A rectangle with rounded corners (<see cref="Image.CornerRadius"/>).</summary>
    RoundedRect,
}
