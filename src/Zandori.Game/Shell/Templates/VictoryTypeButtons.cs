using Zandori.Engine.Rendering;
using Zandori.Engine.Scene;
using Zandori.Engine.UI;
using Zandori.Game.Match;

namespace Zandori.Game.Shell.Templates;

/// <summary>
/// A room's victory types as pictures, one per type in type order (line, corners, centre, full table): each a small
/// table with its pattern marked, the line's running through the rows, columns and diagonals. A type the room plays
/// has its frame in <see cref="victoryTypeSelectionColor"/>; the others stay white, their pattern faded. Shared by
/// the room list, the lobby's room panel, the start countdown and the rules editor's buttons.
/// </summary>
public sealed class VictoryTypeButtons
{
    /// <summary>The frame of a selected type.</summary>
    public static readonly Color victoryTypeSelectionColor = Theme.Gold;

    /// <summary>The captions of the types, by type number.</summary>
    public static readonly IReadOnlyList<string> TypeNames = ["Línea", "Esquinas", "Centro", "Llena"];

    private static readonly Color Marked = Theme.DeepRed;
    private static readonly Color Faded = new(0xC9, 0xB8, 0xA8);
    private static readonly Color Idle = Theme.Paper;
    private readonly List<List<Image>> cells = [];
    private readonly List<bool> selected = [false, false, false, false];

    private VictoryTypeButtons(Node root) => Root = root;

    /// <summary>The row of pictures.</summary>
    public Node Root { get; }

    /// <summary>The line picture's animation.</summary>
    public LinePatternAnimation lineTable { get; private set; } = null!;

    /// <summary>The frame of each type's picture, by type number.</summary>
    public List<Image> victoryTypesImageList { get; } = [];

    /// <summary>Whether each type (by number) is shown as one the room plays.</summary>
    public IReadOnlyList<bool> Selected => selected;

    /// <summary>
    /// Builds the four pictures in a row from (<paramref name="x"/>, <paramref name="y"/>), cells of
    /// <paramref name="cell"/> units and <paramref name="gap"/> units between pictures.
    /// </summary>
    public static VictoryTypeButtons Build(Node parent, string name, float x, float y, float cell, float gap)
    {
        var side = PatternPicture.Side(cell) + 8;
        var root = Ui.Box(parent, name, x, y, Width(cell, gap), side);
        var buttons = new VictoryTypeButtons(root);
        for (var t = 0; t < TypeNames.Count; t++)
        {
            var frame = Ui.Box(root, "VictoryType" + t, t * (side + gap), 0, side, side);
            var image = Ui.Panel(frame, Color.White, side / 5, Theme.Gold, 2);
            image.RaycastTarget = false;
            buttons.victoryTypesImageList.Add(image);
            var grid = Ui.Box(frame, "Table", 4, 4, side - 8, side - 8);
            if (t == VictoryPatterns.LINE)
            {
                buttons.lineTable = LinePatternAnimation.Attach(grid, cell);
                buttons.cells.Add([]);
            }
            else
            {
                buttons.cells.Add(PatternPicture.BuildCells(grid, cell, Idle));
            }
        }

        buttons.Set(string.Empty);
        return buttons;
    }

    /// <summary>The width of a row of pictures built with these measures.</summary>
    public static float Width(float cell, float gap) => (4 * (PatternPicture.Side(cell) + 8)) + (3 * gap);

    /// <summary>Shows the types of a room's <c>victoryTypes</c> text as selected, the others as not.</summary>
    public void Set(string? victoryTypes) => Set(VictoryPatterns.ParseVictoryTypes(victoryTypes));

    /// <summary>Shows <paramref name="types"/> as selected, the others as not.</summary>
    public void Set(IReadOnlyCollection<int> types)
    {
        ArgumentNullException.ThrowIfNull(types);
        for (var t = 0; t < victoryTypesImageList.Count; t++)
        {
            var on = types.Contains(t);
            selected[t] = on;
            victoryTypesImageList[t].Color = on ? victoryTypeSelectionColor : Color.White;
            victoryTypesImageList[t].OutlineColor = on ? Theme.DeepRed : Faded;
            var mark = on ? Marked : Faded;
            if (t == VictoryPatterns.LINE)
            {
                lineTable.SelectionColor = mark;
                lineTable.Repaint();
            }
            else
            {
                PatternPicture.Paint(cells[t], VictoryPatterns.victoriesList[PatternOf(t)], mark, Idle);
            }
        }
    }

    // The pattern a picture shows for a type other than the line.
    private static int PatternOf(int type) => type switch
    {
        VictoryPatterns.CORNERS => VictoryPatterns.CORNERS_PATTERN,
        VictoryPatterns.CENTER => VictoryPatterns.CENTER_PATTERN,
        _ => VictoryPatterns.FULL_TABLE_PATTERN,
    };
}
