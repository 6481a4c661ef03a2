namespace Zandori.Engine.Rendering;

/// <summary>What a <see cref="DrawCommand"/> draws.</summary>
public enum DrawCommandKind
{
    /// <summary>
    /// A rectangle filled with <see cref="DrawCommand.Color"/>, or, when <see cref="DrawCommand.Texture"/> is set,
    /// the texture region <see cref="DrawCommand.Source"/> stretched over it and tinted by the colour.
    /// </summary>
    Quad,

    /// <summary>A rectangle with rounded corners (<see cref="DrawCommand.Radius"/>) filled with the colour.</summary>
    RoundedRect,

    /// <summary>The outline of a rounded rectangle, <see cref="DrawCommand.Thickness"/> units wide, drawn inside the rect.</summary>
    RoundedRectOutline,

    /// <summary>
    /// One run of text on one line: <see cref="DrawCommand.Text"/> in <see cref="DrawCommand.FontStyle"/> at
    /// <see cref="DrawCommand.FontSize"/>; <see cref="DrawCommand.Rect"/> is the run's line box (top-left is where the
    /// line starts, the width is the measured width, the height the line height).
    /// </summary>
    Text,

    /// <summary>
    /// Starts clipping to <see cref="DrawCommand.Rect"/> (axis-aligned). The scene already intersects nested clips, so
    /// the renderer only sets the scissor to this rect.
    /// </summary>
    PushClip,

    /// <summary>Ends the latest <see cref="PushClip"/>; the renderer restores the clip that was active before it (or none).</summary>
    PopClip,
}
