namespace Zandori.Engine.Rendering;

/// <summary>The reference canvas every position is given in: portrait 1080 x 1920, origin top-left, y down.</summary>
public static class Canvas
{
    /// <summary>Canvas width in units.</summary>
    public const float Width = 1080;

    /// <summary>Canvas height in units.</summary>
    public const float Height = 1920;

    /// <summary>The whole canvas as a rect.</summary>
    public static Rect Bounds => new(0, 0, Width, Height);
}
