using Zandori.Engine.Scene;
using Zandori.Engine.UI;

namespace Zandori.Engine.Input;

/// <summary>One raycast target under a point.</summary>
public readonly record struct RaycastHit(Node Node, Graphic Graphic, int DrawOrder)
{
    /// <summary>The node's tag.</summary>
    public string Tag => Node.Tag;

    /// <summary>The node's index among its siblings.</summary>
    public int SiblingIndex => Node.SiblingIndex;
}
