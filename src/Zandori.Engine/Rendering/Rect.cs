using System.Numerics;

namespace Zandori.Engine.Rendering;

/// <summary>
/// An axis-aligned rectangle in reference-canvas units (1080 x 1920, origin top-left, y down),
/// or in pixels when it describes a region of a texture.
/// </summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    /// <summary>The left edge.</summary>
    public float XMin => X;

    /// <summary>The top edge.</summary>
    public float YMin => Y;

    /// <summary>The right edge.</summary>
    public float XMax => X + Width;

    /// <summary>The bottom edge.</summary>
    public float YMax => Y + Height;

    /// <summary>The top-left corner.</summary>
    public Vector2 Position => new(X, Y);

    /// <summary>Width and height.</summary>
    public Vector2 Size => new(Width, Height);

    /// <summary>The middle point.</summary>
    public Vector2 Center => new(X + (Width / 2), Y + (Height / 2));

    /// <summary>Builds a rectangle from its edges.</summary>
    public static Rect FromEdges(float xMin, float yMin, float xMax, float yMax) => new(xMin, yMin, xMax - xMin, yMax - yMin);

    /// <summary>True when the point lies inside (left/top edges inclusive, right/bottom exclusive).</summary>
    public bool Contains(Vector2 point) => point.X >= X && point.X < X + Width && point.Y >= Y && point.Y < Y + Height;

    /// <summary>The overlap of two rectangles; empty (zero size) when they do not overlap.</summary>
    public Rect Intersect(Rect other)
    {
        var x0 = MathF.Max(X, other.X);
        var y0 = MathF.Max(Y, other.Y);
        var x1 = MathF.Min(XMax, other.XMax);
        var y1 = MathF.Min(YMax, other.YMax);
        return x1 <= x0 || y1 <= y0 ? new Rect(x0, y0, 0, 0) : FromEdges(x0, y0, x1, y1);
    }

    /// <summary>True when the two rectangles share some area.</summary>
    public bool Overlaps(Rect other) => other.X < XMax && other.XMax > X && other.Y < YMax && other.YMax > Y;
}
