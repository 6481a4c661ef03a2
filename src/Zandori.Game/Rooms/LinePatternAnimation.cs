using System.Collections;
using Zandori.Engine.Rendering;
using Zandori.Engine.Routines;
using Zandori.Engine.Scene;
using Zandori.Engine.UI;
using Zandori.Game.Match;
using Zandori.Game.Shell.Templates;

namespace Zandori.Game.Rooms;

/// <summary>
/// A small 4 × 4 sample table that shows the line patterns one at a time, a second each: the four rows, the four
/// columns, then the two diagonals, and again.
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
        var node = Ui.Box(parent, name, x, y, (cell * 4) + 12, (cell * 4) + 12);
        var animation = node.AddComponent<LinePatternAnimation>();
        for (var p = 0; p < TableEncoding.PANELS; p++)
        {
            var c = Ui.Box(node, "Cell" + p, 2 + (p % 4 * (cell + 3)), 2 + (p / 4 * (cell + 3)), cell, cell);
            animation.cells.Add(Ui.Panel(c, animation.IdleColor, cell / 4));
        }

        return animation;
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
                var panels = VictoryPatterns.victoriesList[pattern];
                for (var p = 0; p < cells.Count; p++)
                {
                    cells[p].Color = panels.Contains(p) ? SelectionColor : IdleColor;
                }

                yield return new WaitForSeconds(1);
            }
        }
    }
}
