using Zandori.Engine.Scene;

namespace Zandori.Engine.UI;

/// <summary>
/// Overrides what a layout group or size fitter takes as this node's size. A negative value means "not set" (the
/// content's own preferred size is used).
/// </summary>
public sealed class LayoutElement : Behaviour
{
    /// <summary>Smallest width a group may give the node.</summary>
    public float MinWidth { get; set; } = -1;

    /// <summary>Smallest height a group may give the node.</summary>
    public float MinHeight { get; set; } = -1;

    /// <summary>Width the node asks for.</summary>
    public float PreferredWidth { get; set; } = -1;

    /// <summary>Height the node asks for.</summary>
    public float PreferredHeight { get; set; } = -1;

    /// <summary>Share of a group's spare width this node takes (relative to its siblings').</summary>
    public float FlexibleWidth { get; set; } = -1;

    /// <summary>Share of a group's spare height this node takes.</summary>
    public float FlexibleHeight { get; set; } = -1;

    /// <summary>True to leave the node out of its parent's layout group entirely.</summary>
    public bool IgnoreLayout { get; set; }
}
