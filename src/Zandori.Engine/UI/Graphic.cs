using Zandori.Engine.Rendering;
using Zandori.Engine.Scene;

namespace Zandori.Engine.UI;

/// <summary>
/// A component that draws its node (image, text, panel). A node draws with its first graphic only. A graphic that is a
/// <see cref="RaycastTarget"/> receives pointer rays, which reach the handlers on its node and its ancestors.
/// </summary>
public abstract class Graphic : Behaviour
{
    private Color color = Color.White;

    /// <summary>Tint or fill colour.</summary>
    public Color Color
    {
        get => color;
        set => color = value;
    }

    /// <summary>True to be hit by pointer rays (and so block what lies below).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Appends the graphic's commands; called once per frame while the node is visible.</summary>
    protected internal abstract void Draw(in DrawContext context);
}
