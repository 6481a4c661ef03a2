using Zandori.Engine.Rendering;
using Zandori.Engine.Scene;
using Zandori.Engine.UI;
using Zandori.Game.Match;

namespace Zandori.Game.Shell.Templates;

/// <summary>
/// A small 4 × 4 table drawn as rounded cells (panel p at row p / 4, column p % 4): the picture of a winning
/// pattern. The cells are returned so a caller can paint a pattern on them or animate them.
/// </summary>
public static class PatternPicture
{
    /// <summary>The side of a picture of <paramref name="cell"/>-unit cells, gaps and border included.</summary>
    public static float Side(float cell) => (cell * 4) + (Gap(cell) * 3) + (Border(cell) * 2);

    /// <summary>The 16 cells, built into <paramref name="node"/> from its top-left corner, all painted <paramref name="idle"/>.</summary>
    public static List<Image> BuildCells(Node node, float cell, Color idle)
    {
        var cells = new List<Image>(TableEncoding.PANELS);
        var gap = Gap(cell);
        var border = Border(cell);
        for (var p = 0; p < TableEncoding.PANELS; p++)
        {
            var c = Ui.Box(node, "Cell" + p, border + (p % 4 * (cell + gap)), border + (p / 4 * (cell + gap)), cell, cell);
            var image = Ui.Panel(c, idle, cell / 4);
            image.RaycastTarget = false;
            cells.Add(image);
        }

        return cells;
    }

    /// <summary>Paints the cells of <paramref name="panels"/> <paramref name="marked"/> and the others <paramref name="idle"/>.</summary>
    public static void Paint(IReadOnlyList<Image> cells, IReadOnlyList<int> panels, Color marked, Color idle)
    {
        ArgumentNullException.ThrowIfNull(cells);
        ArgumentNullException.ThrowIfNull(panels);
        for (var p = 0; p < cells.Count; p++)
        {
            cells[p].Color = panels.Contains(p) ? marked : idle;
        }
    }

    private static float Gap(float cell) => MathF.Max(1, MathF.Round(cell / 5));

    private static float Border(float cell) => MathF.Max(2, MathF.Round(cell / 3));
}
