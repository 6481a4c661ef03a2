using System.Numerics;
using Zandori.Engine.Rendering;
using Zandori.Engine.Scene;
using Zandori.Engine.UI;

namespace Zandori.Game.Match;

/// <summary>
/// The table template shared by the game screen and the table builder: a framed board whose children are four rows,
/// top to bottom, each holding four panels, left to right. A panel is tagged <see cref="PANEL_TAG"/> and carries a
/// <see cref="DraggableCardComponent"/> (used only by the builder); its child 0 ("Picture") shows the card, its child
/// 1 ("Cover") is the mark object in play and the cover in the builder. The creator destroys what it built.
/// </summary>
public static class TableTemplate
{
    /// <summary>The tag of a table's panel, which touches and drops look for.</summary>
    public const string PANEL_TAG = "TableCardPanel";

    /// <summary>Width over height of a card.</summary>
    public const float CARD_ASPECT = 2f / 3f;

    private static readonly Color Board = new(0x6B, 0x0F, 0x22);
    private static readonly Color BoardEdge = new(0xE8, 0xB3, 0x3C);
    private static readonly Color Slot = new(0x4A, 0x0A, 0x18);
    private static readonly Color CoverShade = new(0x1E, 0x08, 0x0C, 150);

    /// <summary>
    /// Builds a table of <paramref name="size"/> units inside <paramref name="parent"/>, centred on its anchor point.
    /// Panels get the largest card-shaped cell that fits the board's inner area.
    /// </summary>
    public static Node Build(Node parent, string name, Vector2 size, float padding = 16, float gap = 8)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var table = new Node(name, parent);
        table.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        var background = table.AddComponent<Image>().AsRoundedPanel(Board, 26);
        background.OutlineColor = BoardEdge;
        background.OutlineThickness = 5;

        var inner = size - new Vector2(2 * padding);
        var cellW = Math.Min((inner.X - (3 * gap)) / 4, (inner.Y - (3 * gap)) / 4 * CARD_ASPECT);
        var cell = new Vector2(cellW, cellW / CARD_ASPECT);
        var gridSize = new Vector2((4 * cell.X) + (3 * gap), (4 * cell.Y) + (3 * gap));
        var origin = (size - gridSize) / 2;
        for (var r = 0; r < 4; r++)
        {
            var row = new Node("Row" + r, table);
            row.Rect.Place(Vector2.Zero, Vector2.Zero, new Vector2(origin.X, origin.Y + (r * (cell.Y + gap))), new Vector2(gridSize.X, cell.Y));
            for (var c = 0; c < 4; c++)
            {
                BuildPanel(row, "Panel" + c, new Vector2(c * (cell.X + gap), 0), cell);
            }
        }

        return table;
    }

    /// <summary>
    /// A card holder (a board panel, or a deck card of the builder) placed by its top-left corner: a dark slot that
    /// takes pointer rays, the card picture (child 0) and the cover (child 1, shown).
    /// </summary>
    public static Node BuildPanel(Node parent, string name, Vector2 position, Vector2 size)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var panel = new Node(name, parent) { Tag = PANEL_TAG };
        panel.Rect.Place(Vector2.Zero, Vector2.Zero, position, size);
        panel.AddComponent<Image>().AsRoundedPanel(Slot, size.X * 0.08f);

        var picture = new Node("Picture", panel);
        picture.Rect.Stretch();
        var image = picture.AddComponent<Image>();
        image.PreserveAspect = true;
        image.Enabled = false;

        var cover = new Node("Cover", panel);
        cover.Rect.Stretch();
        cover.AddComponent<Image>().AsRoundedPanel(CoverShade, size.X * 0.08f);

        var drag = panel.AddComponent<DraggableCardComponent>();
        drag.draggableImage = image;
        drag.disabledImage = cover;
        return panel;
    }
}
