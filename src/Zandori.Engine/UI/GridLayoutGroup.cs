/*
 * Lays children out in equal cells and reports the size that takes. The preferred-size methods and
 * Arrange share the same steps: CountChildren finds how many children take part, Columns turns
 * that into a column count, and Span turns cells into a length. Arrange then places each child
 * from its running index. Measuring and placing agree only while they keep using these same
 * helpers.
 */
using System.Numerics;

namespace Zandori.Engine.UI;

/// <summary>
/// Places children in cells of <see cref="CellSize"/>, row by row from the top-left, the block aligned by
/// <see cref="LayoutGroup.ChildAlignment"/> (the board of cards, photo pickers).
/// </summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    private Vector2 cellSize = new(100, 100);
    private Vector2 spacing;
    private GridConstraint constraint;
    private int constraintCount = 2;

    /// <summary>Size of every cell.</summary>
    public Vector2 CellSize
    {
        get => cellSize;
        // The assignment runs as the argument, so the field already holds the new value when
        // Changed is entered.
        set => Changed(cellSize = value);
    }

    /// <summary>Space between columns (X) and rows (Y).</summary>
    public Vector2 Spacing
    {
        get => spacing;
        set => Changed(spacing = value);
    }

    /// <summary>How the column count is chosen.</summary>
    public GridConstraint Constraint
    {
        get => constraint;
        set => Changed(constraint = value);
    }

    /// <summary>Columns or rows for the fixed constraints (at least 1).</summary>
    public int ConstraintCount
    {
        get => constraintCount;
        // The floor of 1 also keeps Columns from dividing by zero.
        set => Changed(constraintCount = Math.Max(1, value));
    }

    /// <inheritdoc />
    public override float GetPreferredWidth()
    {
        var count = CountChildren();
        // No width is known yet, so a flexible grid asks for a roughly square block: 5 children
        // give 3 columns. The fixed modes ignore the width, hence the 0.
        var columns = constraint == GridConstraint.Flexible ? Math.Max(1, (int)MathF.Ceiling(MathF.Sqrt(count))) : Columns(count, 0);
        return Padding.Horizontal + Span(columns, cellSize.X, spacing.X);
    }

    /// <inheritdoc />
    public override float GetPreferredHeight(float width)
    {
        var count = CountChildren();
        var columns = Columns(count, width);
        // Division rounded up: 7 children in 3 columns need 3 rows, and no children need 0.
        var rows = columns == 0 ? 0 : (count + columns - 1) / columns;
        return Padding.Vertical + Span(rows, cellSize.Y, spacing.Y);
    }

    /// <inheritdoc />
    protected internal override void Arrange(float width, float height)
    {
        var count = CountChildren();
        if (count == 0)
        {
            return;
        }

        var columns = Columns(count, width);
        var rows = (count + columns - 1) / columns;
        // A single row that is not full is aligned by the cells it really uses, such as 2 children
        // where 4 columns fit.
        var usedW = Span(Math.Min(columns, count), cellSize.X, spacing.X);
        var usedH = Span(rows, cellSize.Y, spacing.Y);
        // Free space is floored at 0, so a block too big for the node starts at the padding and
        // overflows right and down.
        var x0 = Padding.Left + (MathF.Max(0, width - Padding.Horizontal - usedW) * ChildAlignment.Horizontal());
        var y0 = Padding.Top + (MathF.Max(0, height - Padding.Vertical - usedH) * ChildAlignment.Vertical());
        var i = 0;
        foreach (var child in Node.Children)
        {
            if (!LayoutUtility.TakesPart(child))
            {
                continue;
            }

            var col = i % columns;
            var row = i / columns;
            LayoutUtility.Place(child, x0 + (col * (cellSize.X + spacing.X)), y0 + (row * (cellSize.Y + spacing.Y)), cellSize.X, cellSize.Y);
            // Only placed children advance the index, so skipped ones leave no empty cell. With 3
            // columns, index 4 lands in column 1, row 1.
            i++;
        }
    }

    private static float Span(int n, float cell, float gap) => n <= 0 ? 0 : (n * cell) + ((n - 1) * gap);

    private int Columns(int count, float width)
    {
        switch (constraint)
        {
            case GridConstraint.FixedColumnCount:
                return constraintCount;
            case GridConstraint.FixedRowCount:
                return Math.Max(1, (count + constraintCount - 1) / constraintCount);
            default:
                var inner = width - Padding.Horizontal;
                // Each cell but the last carries a gap, so one gap is added before dividing: an
                // inner width of 320 with cells of 100 and gaps of 10 gives 330 / 110 = 3. A node
                // narrower than one cell still gets one column.
                return Math.Max(1, (int)MathF.Floor((inner + spacing.X) / (cellSize.X + spacing.X)));
        }
    }

    private int CountChildren()
    {
        var n = 0;
        foreach (var child in Node.Children)
        {
            if (LayoutUtility.TakesPart(child))
            {
                n++;
            }
        }

        return n;
    }
}
