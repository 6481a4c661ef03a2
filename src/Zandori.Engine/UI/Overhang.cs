using Zandori.Engine.Scene;

namespace Zandori.Engine.UI;

/// <summary>
/// Declares that its node is drawn past its parent's rect on purpose (a badge on a card's corner, a glow around a
/// panel, a bubble that flies over the screen), so <see cref="LayoutAudit"/> does not report it. The reason is
/// what a reader of the layout needs to know; the node's children are still checked against the node.
/// </summary>
public sealed class Overhang : Behaviour
{
    /// <summary>Why the node leaves its parent's rect.</summary>
    public string Reason { get; set; } = string.Empty;

    /// <summary>Declares <paramref name="node"/> as drawn past its parent on purpose, for <paramref name="reason"/>; returns the node.</summary>
    public static Node On(Node node, string reason)
    {
        ArgumentNullException.ThrowIfNull(node);
        node.GetOrAddComponent<Overhang>().Reason = reason;
        return node;
    }
}
