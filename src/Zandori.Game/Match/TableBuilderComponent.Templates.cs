/*
 * Builds the scene nodes for the two repeated pieces of the window, the entries of the table list
 * and the cards of the deck strip, with positions computed from the size constants.
 * Handle_TableChildAdded asks for an entry per stored table and then fills in its record, cards
 * and click handlers. EnsureStarted asks for deck cards in index order, once per sprite, and sets
 * their pictures.
 */
using System.Numerics;
using Zandori.Engine.Rendering;
using Zandori.Engine.Scene;
using Zandori.Engine.UI;
using Zandori.Game.Shell.Templates;

namespace Zandori.Game.Match;

public sealed partial class TableBuilderComponent
{
    /// <summary>Size of a list entry (and of the new-table slot).</summary>
    public static readonly Vector2 ENTRY_SIZE = new(158, 300);

    /// <summary>Size of a deck card below the board.</summary>
    public static readonly Vector2 DECK_CARD_SIZE = new(120, 180);

    /// <summary>Gap between deck cards.</summary>
    public const float DECK_CARD_GAP = 12;

    private const float ENTRY_PAD = 12;

    /// <summary>A list entry from the template, under <see cref="tablesOnListParent"/>; its fields set, its record empty.</summary>
    public Builder_Table CreateTableOnList()
    {
        var node = new Node("TableOnList", tablesOnListParent);
        node.Rect.Place(Vector2.Zero, Vector2.Zero, Vector2.Zero, ENTRY_SIZE);
        // The frame is both the button's graphic and the selectionImage, whose outline colour
        // SelectTable changes to mark the selection.
        var frame = Ui.Panel(node, Theme.Cream, 20, tableOnListSelectionColors[0], 6);
        var select = node.AddComponent<Button>();
        select.TargetGraphic = frame;
        select.Colors = select.Colors with { Highlighted = new Color(0xFF, 0xF4, 0xD6), Pressed = Theme.PaleGold };

        // Child 0: the 4 x 4 thumbnails, rows of panels.
        var gridWidth = ENTRY_SIZE.X - (2 * ENTRY_PAD);
        const float gap = 3;
        // Four thumbnails and three gaps fill the width: 158 - 24 = 134, so each is (134 - 9) / 4
        // = 31.25 wide and 46.875 high, the 2:3 shape of a deck card.
        var thumbW = (gridWidth - (3 * gap)) / 4;
        var thumbH = thumbW * 1.5f;
        var grid = Ui.Box(node, "Panels", ENTRY_PAD, ENTRY_PAD, gridWidth, (4 * thumbH) + (3 * gap));
        var entry = new Builder_Table { myObj = node, selectionImage = frame, selectButton = select };
        // The order of adding matters, since ShowCards pairs image i with card i: row 1, column 2
        // is index 6.
        for (var r = 0; r < 4; r++)
        {
            var row = Ui.Box(grid, "Row" + r, 0, r * (thumbH + gap), gridWidth, thumbH);
            for (var c = 0; c < 4; c++)
            {
                var thumb = Ui.Box(row, "Panel" + c, c * (thumbW + gap), 0, thumbW, thumbH).AddComponent<Image>();
                thumb.PreserveAspect = true;
                // Thumbnails take no pointer hits, so a click on them reaches the entry's select
                // button.
                thumb.RaycastTarget = false;
                entry.panelsImages.Add(thumb);
            }
        }

        var nameTop = ENTRY_PAD + grid.Rect.SizeDelta.Y + 8;
        entry.tableNameText = Ui.Label(Ui.Box(node, "Name", 8, nameTop, ENTRY_SIZE.X - 16, 34), string.Empty, 24, Theme.Ink, FontStyle.Bold);
        entry.tableNameText.Wrap = false;
        entry.tableNameText.Overflow = TextOverflow.Ellipsis;

        var bottom = nameTop + 38;
        var heart = Ui.Box(node, "Favorite", 10, bottom, 46, 46);
        // An invisible image gives the favourite button its hit area, as the heart pictures take
        // no pointer hits.
        var hit = heart.AddComponent<Image>();
        hit.Color = Color.Transparent;
        entry.favoriteButton = heart.AddComponent<Button>();
        entry.favoriteButton.TargetGraphic = hit;
        entry.favoriteHeartEmptyImage = HeartImage(heart, "HeartEmpty", favoriteHeartSprites[0], Theme.Muted);
        entry.favoriteHeartFilledImage = HeartImage(heart, "HeartFilled", favoriteHeartSprites[1], Theme.DeepRed);

        var wins = Ui.Box(node, "Victories", 64, bottom, ENTRY_SIZE.X - 64 - 12, 46);
        entry.victoriesText = Ui.Label(wins, "0", 24, Theme.Teal, FontStyle.Bold, Alignment.MiddleRight);
        // The entry stays hidden until ChangeTablesPage lays out the page it belongs to.
        node.SetActive(false);
        return entry;
    }

    /// <summary>A deck card from the template, appended under <see cref="dragableCardsParent"/>.</summary>
    public DraggableCardComponent CreateDeckCard(int index)
    {
        // Each card advances by 132, its width plus one gap: card 0 starts at 12, card 1 at 144.
        var position = new Vector2(DECK_CARD_GAP + (index * (DECK_CARD_SIZE.X + DECK_CARD_GAP)), 0);
        var node = TableTemplate.BuildPanel(dragableCardsParent, "DeckCard" + index, position, DECK_CARD_SIZE);
        node.Tag = "DeckCard";

        // A deck card is covered while it is on the table: the cover says so with a check mark.
        var mark = Ui.Box(node.GetChild(1), "OnTable", (DECK_CARD_SIZE.X - 56) / 2, (DECK_CARD_SIZE.Y - 56) / 2, 56, 56);
        Ui.Panel(mark, Theme.Gold, 28, Theme.Cream, 3).RaycastTarget = false;
        Ui.Label(Ui.Fill(mark, "Check"), "✓", 36, Theme.DarkRed, FontStyle.Bold);
        var content = dragableCardsParent.Rect;
        // The strip's content only ever widens, to the card's right edge plus a gap: 144 for card
        // 0, 276 for card 1. A wider existing size is kept.
        content.SizeDelta = new Vector2(Math.Max(content.SizeDelta.X, position.X + DECK_CARD_SIZE.X + DECK_CARD_GAP), content.SizeDelta.Y);
        return node.GetComponent<DraggableCardComponent>()!;
    }

    /// <summary>
    /// Makes one heart picture, inset by 4 on each side. Without a sprite it draws a panel in the
    /// fallback colour; in the 46-unit favourite box that leaves 38 units, so radius 19 makes it a
    /// circle.
    /// </summary>
    private static Node HeartImage(Node parent, string name, Engine.Media.Sprite? sprite, Color fallback)
    {
        var node = Ui.Fill(parent, name, 4, 4, 4, 4);
        var image = node.AddComponent<Image>();
        image.RaycastTarget = false;
        if (sprite is not null)
        {
            image.Sprite = sprite;
            image.PreserveAspect = true;
        }
        else
        {
            image.AsRoundedPanel(fallback, 19);
        }

        return node;
    }
}
