namespace Zandori.Engine.UI;

/// <summary>Stacks children top to bottom (lists, windows' bodies).</summary>
public sealed class VerticalLayoutGroup : StackLayoutGroup
{
    /// <inheritdoc />
    protected override LayoutAxis Axis => LayoutAxis.Vertical;
}
