using Zandori.Engine.Rendering;
using Zandori.Engine.Scene;

namespace Zandori.Engine.UI;

/// <summary>
/// A component that draws its node (image, text, panel). A node draws with its first graphic only. A graphic that is a
/// <see cref="RaycastTarget"/> receives pointer rays, which reach the handlers on its node and its ancestors.
/// </summary>
public abstract class Graphic : Behaviour
{
    /// <summary>Fill, tint or text colour as the game sets it.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>
    /// A second tint multiplied into <see cref="Color"/> when drawing; controls use it for their hover, pressed and
    /// disabled looks so the game's own colour is kept.
    /// </summary>
    public Color StateTint { get; set; } = Color.White;

    /// <summary>The colour actually drawn (before canvas-group alpha).</summary>
    public Color DrawColor => StateTint == Color.White ? Color : Color.Multiply(StateTint);

    /// <summary>True to be hit by pointer rays (and so block what lies below).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Appends the graphic's commands; called once per frame while the node is visible.</summary>
    protected internal abstract void Draw(in DrawContext context);
}
