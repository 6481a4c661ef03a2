using Zandori.Engine.Scene;

namespace Zandori.Engine.UI;

/// <summary>
/// Clips the node's children to the node's rect (its axis-aligned bounds on the canvas), both when drawing and for
/// pointer rays. Scroll views put one on their viewport.
/// </summary>
public sealed class RectMask : Behaviour
{
}
