using System.Numerics;
using Zandori.Engine.Media;

namespace Zandori.Engine.Rendering;

/// <summary>
/// One thing to draw, in reference-canvas units (1080 x 1920, origin top-left, y down). Which fields matter depends
/// on <see cref="Kind"/>. Every shape is given unrotated by <see cref="Rect"/>; the renderer then rotates it by
/// <see cref="Rotation"/> degrees (clockwise on screen) about <see cref="Origin"/>. Scale is already applied to the rect
/// and the font size.
/// </summary>
public struct DrawCommand
{
    /// <summary>What to draw.</summary>
    public DrawCommandKind Kind;

    /// <summary>Destination rectangle before rotation (the clip rect for <see cref="DrawCommandKind.PushClip"/>).</summary>
    public Rect Rect;

    /// <summary>Rotation in degrees, clockwise on screen, about <see cref="Origin"/>. 0 for most commands.</summary>
    public float Rotation;

    /// <summary>The canvas point the rotation turns about (the node's pivot).</summary>
    public Vector2 Origin;

    /// <summary>Fill, tint or text colour, with the inherited canvas-group alpha already applied.</summary>
    public Color Color;

    /// <summary>The texture of a <see cref="DrawCommandKind.Quad"/>; null for a plain colour.</summary>
    public Texture? Texture;

    /// <summary>The region of <see cref="Texture"/> in pixels (top-left origin).</summary>
    public Rect Source;

    /// <summary>Corner radius of a rounded rect, in canvas units (clamped by the renderer to half the short side).</summary>
    public float Radius;

    /// <summary>Line width of <see cref="DrawCommandKind.RoundedRectOutline"/>, in canvas units.</summary>
    public float Thickness;

    /// <summary>The characters of a text run (one line, no line breaks). Never null for text commands.</summary>
    public string? Text;

    /// <summary>The font face of a text run.</summary>
    public FontStyle FontStyle;

    /// <summary>Font size of a text run in canvas pixels (the em size the font is rasterised at).</summary>
    public float FontSize;

    /// <summary>True to draw a line under a text run.</summary>
    public bool Underline;
}
