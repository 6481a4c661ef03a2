namespace Zandori.Engine.UI;

/// <summary>How a grid decides its number of columns.</summary>
public enum GridConstraint
{
    /// <summary>As many columns as fit in the node's width.</summary>
    Flexible,

    /// <summary>Exactly <see cref="GridLayoutGroup.ConstraintCount"/> columns.</summary>
    FixedColumnCount,

    /// <summary>Exactly <see cref="GridLayoutGroup.ConstraintCount"/> rows (columns follow from the child count).</summary>
    FixedRowCount,
}
