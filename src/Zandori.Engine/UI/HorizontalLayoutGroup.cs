namespace Zandori.Engine.UI;

/// <summary>Lines children up left to right (rows of chips, button bars).</summary>
public sealed class HorizontalLayoutGroup : StackLayoutGroup
{
    /// <inheritdoc />
    protected override LayoutAxis Axis => LayoutAxis.Horizontal;
}
