namespace Zandori.Engine.UI;

/// <summary>Padding inside a layout group, in its node's units.</summary>
public readonly record struct RectOffset(float Left, float Right, float Top, float Bottom)
{
    /// <summary>The same padding on every side.</summary>
    public static RectOffset All(float value) => new(value, value, value, value);

    /// <summary>Left plus right.</summary>
    public float Horizontal => Left + Right;

    /// <summary>Top plus bottom.</summary>
    public float Vertical => Top + Bottom;
}
