namespace Zandori.Engine.UI;

/// <summary>What <see cref="LayoutAudit"/> reports.</summary>
public enum LayoutFault
{
    /// <summary>A text's laid-out lines leave its own rect: it runs under its neighbours instead of being cut with "…".</summary>
    TextOverflow,

    /// <summary>A visible node is drawn past its parent's rect without declaring an <see cref="Overhang"/>.</summary>
    OutsideParent,

    /// <summary>A text's ink runs into a sibling text's ink or under a sibling control (a button, a toggle, a field).</summary>
    RunsIntoNeighbour,
}
