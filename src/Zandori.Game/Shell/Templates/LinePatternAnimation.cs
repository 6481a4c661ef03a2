using System.Collections;
using Zandori.Engine.Rendering;
using Zandori.Engine.Routines;
using Zandori.Engine.Scene;
using Zandori.Engine.UI;
using Zandori.Game.Match;

namespace Zandori.Game.Shell.Templates;

/// <summary>
/// A small 4 × 4 sample table that shows the line patterns one at a time, a second each: the four rows, the four
/// columns, then the two diagonals, and again. It runs while its node is active; each owner's picture runs its own.
/// </summary>
public sealed class LinePatternAnimation : Behaviour
{
    /// <summary>The line patterns in the order they are shown.</summary>
    public static readonly IReadOnlyList<int> Order = [0, 2, 4, 6, 1, 3, 5, 7, 8, 9];

    private readonly List<Image> cells = [];
    private RoutineHandle? running;

    public Color SelectionColor { get; set; } = Theme.Gold;

    public Color IdleColor { get; set; } = Theme.Paper;

    /// <summary>The pattern shown now (an index into the victory patterns).</summary>
    public int Shown { get; private set; } = -1;

    /// <summary>Builds the sample table into <paramref name="parent"/>, cells of <paramref name="cell"/> units.</summary>
    public static LinePatternAnimation Build(Node parent, string name, float x, float y, float cell)
    {
        var side = PatternPicture.Side(cell);
        return Attach(Ui.Box(parent, name, x, y, side, side), cell);
    }

    /// <summary>Builds the sample table's cells into <paramref name="node"/> and animates them.</summary>
    public static LinePatternAnimation Attach(Node node, float cell)
    {
        ArgumentNullException.ThrowIfNull(node);
        var animation = node.AddComponent<LinePatternAnimation>();
        animation.cells.AddRange(PatternPicture.BuildCells(node, cell, animation.IdleColor));
        return animation;
    }

    /// <summary>Repaints the pattern shown now, after a change of colours.</summary>
    public void Repaint()
    {
        if (Shown >= 0)
        {
            PatternPicture.Paint(cells, VictoryPatterns.victoriesList[Shown], SelectionColor, IdleColor);
        }
    }

    protected override void OnEnable() => running = StartRoutine(Animate());

    protected override void OnDisable()
    {
        StopRoutine(running);
        running = null;
    }

    private IEnumerator Animate()
    {
        while (true)
        {
            foreach (var pattern in Order)
            {
                Shown = pattern;
                Repaint();
                yield return new WaitForSeconds(1);
            }
        }
    }
}
