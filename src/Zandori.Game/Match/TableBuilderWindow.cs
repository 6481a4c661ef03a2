/*
 * Assembles the table builder's screen as a tree of nodes and hands the parts that change later to
 * the component that runs it. Build checks its arguments, puts the shared pictures and colours on
 * the component, then has one helper add each section from top to bottom. The helpers share no
 * state of their own: they place nodes by the layout constants and store references in the
 * component's fields. No tables or cards are loaded here, so the list and the deck strip start
 * without them.
 */
using System.Numerics;
using Zandori.Engine.Rendering;
using Zandori.Engine.Scene;
using Zandori.Engine.UI;
using Zandori.Game.Shell.Templates;

namespace Zandori.Game.Match;

/// <summary>
/// The table builder window's scene (its "template" in code): a header with the coins and the close button, the row
/// of tables with the new-table slot, the pager, the name field and the randomize button, the board and the deck
/// strip below it, and the layer dragged cards move on. It sets the scene fields of a
/// <see cref="TableBuilderComponent"/>; the window starts hidden.
/// </summary>
public static class TableBuilderWindow
{
    /// <summary>
    /// Positions are in units of a layout 1080 wide and 1920 high, and each *_TOP is measured from
    /// the window's top. The sections are stacked by hand, so moving one means checking its
    /// neighbours: the pager ends at 500 + 76 = 576, 20 units above the edit row.
    /// </summary>
    private const float WIDTH = 1080;
    private const float HEADER = 150;
    private const float LIST_TOP = 176;
    private const float PAGER_TOP = 500;
    private const float EDIT_TOP = 596;
    private const float BOARD_TOP = 704;
    private const float BOARD_HEIGHT = 958;
    private const float DECK_TOP = 1700;

    /// <summary>Builds the window under <paramref name="parent"/> for <paramref name="builder"/>, with the deck of <paramref name="media"/>.</summary>
    public static Node Build(Node parent, TableBuilderComponent builder, GameMedia media)
    {
        // The checks come before the first node is made, so a null argument leaves no half-built
        // window under the parent.
        ArgumentNullException.ThrowIfNull(parent);
        ArgumentNullException.ThrowIfNull(builder);
        ArgumentNullException.ThrowIfNull(media);
        var window = Ui.Fill(parent, "TableBuilderWindow");
        Ui.Panel(window, Theme.Paper);
        builder.media = media;
        builder.deckCards = media.CardTextures().ToList();
        // Order matters in this pair and the next: the outline heart is at 0 and the filled one at
        // 1, as the pale colour is at 0 and gold at 1.
        builder.favoriteHeartSprites = [media.Icon(GameIcon.HeartOutline, 96), media.Icon(GameIcon.Heart, 96)];
        builder.tableOnListSelectionColors = [new Color(0xE3, 0xD3, 0xB4), Theme.Gold];

        BuildHeader(window, builder, media);
        BuildList(window, builder, media);
        BuildEditRow(window, builder, media);
        BuildBoard(window, builder);
        BuildDeck(window, builder);

        // Added after every section, which makes it the window's last child; a section added later
        // in this method would come after it.
        builder.draggableCardDragParent = Ui.Fill(window, "DragLayer");
        window.SetActive(false);
        return window;
    }

    private static void BuildHeader(Node window, TableBuilderComponent builder, GameMedia media)
    {
        var band = Ui.Box(window, "Header", 0, 0, WIDTH, HEADER);
        Ui.Panel(band, Theme.DeepRed);
        Ui.Panel(Ui.Box(band, "Rule", 0, HEADER - 8, WIDTH, 8), Theme.Gold);
        Ui.Label(Ui.Box(band, "Title", 40, 16, 560, 80), "Mis tablas", 64, Theme.Cream, FontStyle.Bold, Alignment.MiddleLeft);
        Ui.Label(Ui.Box(band, "Subtitle", 42, 92, 640, 40), "Arma tus tablas con las cartas de la baraja", 28, Theme.PaleGold, FontStyle.Oblique, Alignment.MiddleLeft);

        var coins = Ui.Box(band, "Coins", 640, 38, 260, 72);
        Ui.Panel(coins, Theme.DarkRed, 36);
        Icon(coins, media.Icon(GameIcon.Coin, 96), 8, 6, 60);
        builder.coinsText = Ui.Label(Ui.Box(coins, "Amount", 74, 0, 172, 72), "$0", 36, Theme.PaleGold, FontStyle.Bold, Alignment.MiddleLeft);

        var close = Ui.Box(band, "CloseButton", 940, 34, 100, 80);
        var face = Ui.Panel(close, Theme.Cream, 40);
        var button = close.AddComponent<Button>();
        button.TargetGraphic = face;
        // The mono icon can be null; a text cross then takes its place, so the button has a symbol
        // either way.
        if (media.Icon(GameIcon.Close, 96, mono: true) is { } x)
        {
            Icon(close, x, 26, 16, 48).Color = Theme.DeepRed;
        }
        else
        {
            Ui.Label(Ui.Fill(close, "X"), "✕", 44, Theme.DeepRed, FontStyle.Bold);
        }

        button.Clicked += builder.OnCloseTableEditor;
    }

    private static void BuildList(Node window, TableBuilderComponent builder, GameMedia media)
    {
        const float gap = 12;
        var size = TableBuilderComponent.ENTRY_SIZE;
        // Six entries and the five gaps between them, centred in the window. An entry taller than
        // 324 units would run from LIST_TOP (176) into the pager at 500.
        var listWidth = (6 * size.X) + (5 * gap);
        var list = Ui.Box(window, "TablesList", (WIDTH - listWidth) / 2, LIST_TOP, listWidth, size.Y);
        var row = list.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = gap;
        row.ChildAlignment = Alignment.UpperCenter;
        builder.tablesOnListParent = list;

        // The slot that offers a new table; it holds the buy button, which hides at the table limit.
        var slot = new Node("NewTableButton", list);
        // The slot has an entry's size because it shares the row with the table entries. Its price
        // pill ends at 226 + 52 = 278, so the entry height must not fall below that.
        slot.Rect.Place(Vector2.Zero, Vector2.Zero, Vector2.Zero, size);
        var slotFace = Ui.Panel(slot, new Color(0xEF, 0xE0, 0xC2), 20, new Color(0xC9, 0xB2, 0x8A), 4);
        slotFace.RaycastTarget = false;
        // The buy button is added after this label and fills the whole slot, so the message shows
        // only while that button is hidden.
        Ui.Label(Ui.Box(slot, "Limit", 10, 90, size.X - 20, 120), "Tienes el máximo de 32 tablas", 24, Theme.Muted, FontStyle.Oblique);
        var buy = Ui.Fill(slot, "BuyTableButton");
        var buyFace = Ui.Panel(buy, Theme.Teal, 20, Theme.DarkTeal, 4);
        var buyButton = buy.AddComponent<Button>();
        buyButton.TargetGraphic = buyFace;
        Ui.Label(Ui.Box(buy, "Plus", 0, 40, size.X, 90), "+", 96, Theme.Cream, FontStyle.Bold);
        Ui.Label(Ui.Box(buy, "Caption", 6, 140, size.X - 12, 70), "Nueva\ntabla", 30, Theme.Cream, FontStyle.Bold);
        var price = Ui.Box(buy, "Price", 14, 226, size.X - 28, 52);
        Ui.Panel(price, Theme.DarkTeal, 26);
        Icon(price, media.Icon(GameIcon.Coin, 64), 8, 6, 40);
        Ui.Label(Ui.Box(price, "Amount", 48, 0, size.X - 28 - 54, 52), "$500", 28, Theme.PaleGold, FontStyle.Bold);
        builder.newTablePanel = slot;
        builder.buyTableButton = buyButton;

        var pager = Ui.Box(window, "Pager", 36, PAGER_TOP, WIDTH - 72, 76);
        var prev = Ui.PillButton(pager, "PrevPage", "‹  Anterior", Theme.DeepRed, Theme.Cream, 0, 0, 250, 76, 30);
        // The pager is 1080 − 72 = 1008 wide, so this button starts at 758. The page text runs
        // from 260 to 748, which leaves 10 units beside each button.
        var next = Ui.PillButton(pager, "NextPage", "Siguiente  ›", Theme.DeepRed, Theme.Cream, WIDTH - 72 - 250, 0, 250, 76, 30);
        builder.tablesPageText = Ui.Label(Ui.Box(pager, "Page", 260, 0, WIDTH - 72 - 520, 76), string.Empty, 28, Theme.Muted, FontStyle.Regular);
        builder.tablesPagerButtons = [prev, next];
    }

    private static void BuildEditRow(Node window, TableBuilderComponent builder, GameMedia media)
    {
        var field = Ui.Field(window, "TableName", 36, EDIT_TOP, 640, 84, "Selecciona una tabla", InputContentType.Standard);
        // The hint below states this limit as plain text, so change both together.
        field.CharacterLimit = 24;
        builder.tableNameInput = field;
        LimitHint.Attach(field, window, 36, EDIT_TOP + 86, 640, "El nombre de una tabla puede tener hasta 24 letras", Theme.Cream);
        if (media.Icon(GameIcon.Pencil, 64, mono: true) is { } pencil)
        {
            Icon(field.Node, pencil, 640 - 64, 20, 44).Color = Theme.Muted;
        }

        // The leading spaces in the caption make room for the dice icon, which covers 52 to 112
        // inside the button.
        var random = Ui.PillButton(window, "RandomizeButton", "      Al azar", Theme.Teal, Theme.Cream, 700, EDIT_TOP, 344, 84, 34);
        Icon(random.Node, media.Icon(GameIcon.Dice, 96), 52, 12, 60);
        random.Colors = random.Colors with { Disabled = new Color(0xB8, 0xB0, 0xA4) };
        builder.randomizeTableButton = random;
    }

    private static void BuildBoard(Node window, TableBuilderComponent builder)
    {
        var holder = Ui.Box(window, "Board", 0, BOARD_TOP, WIDTH, BOARD_HEIGHT);
        // Takes off two paddings of 16 and three gaps of 10, the values passed to
        // TableTemplate.Build below: 958 − 32 − 30 = 896, so a cell is 224 high. The width then
        // comes to about 659.3, where the template's width and height limits give the same cell
        // and no slack remains. If the numbers stop matching, the template takes the smaller cell
        // and leaves uneven margins.
        var inner = BOARD_HEIGHT - 32 - 30;
        var cellH = inner / 4;
        var boardWidth = (4 * cellH * TableTemplate.CARD_ASPECT) + 30 + 32;
        var board = TableTemplate.Build(holder, "TableObj", new Vector2(boardWidth, BOARD_HEIGHT), padding: 16, gap: 10);
        builder.tableObj = board;

        // The side insets equal the space beside the centred board, about 210 each, so the hint
        // covers just the board.
        var hint = Ui.Fill(holder, "BoardHint", (WIDTH - boardWidth) / 2, 0, (WIDTH - boardWidth) / 2, 0);
        Ui.Label(Ui.Fill(hint, "Text", 60, 0, 60, 0), "Elige una de tus tablas para editarla", 40, Theme.Cream, FontStyle.Bold);
        builder.boardHint = hint;

        Ui.Label(
            Ui.Box(window, "Help", 40, BOARD_TOP + BOARD_HEIGHT + 4, WIDTH - 80, 34),
            "Arrastra una carta a una casilla, o una casilla sobre otra para cambiarlas",
            24,
            Theme.Muted,
            FontStyle.Oblique);
    }

    private static void BuildDeck(Node window, TableBuilderComponent builder)
    {
        var strip = Ui.Box(window, "Deck", 0, DECK_TOP, WIDTH, 1920 - DECK_TOP);
        Ui.Panel(strip, Theme.DarkRed);
        Ui.Panel(Ui.Box(strip, "Rule", 0, 0, WIDTH, 6), Theme.Gold);
        // The inset of 14 keeps the cards clear of the 6-unit gold rule and leaves 192 of the
        // strip's 220 units for them.
        var viewport = Ui.Fill(strip, "Viewport", 0, 14, 0, 14);
        // Invisible, but it gives the viewport a graphic that pointer rays can hit between the
        // cards.
        var hit = viewport.AddComponent<Image>();
        hit.Color = Color.Transparent;
        viewport.AddComponent<RectMask>();
        var content = new Node("Cards", viewport);
        content.Rect.Set(Vector2.Zero, new Vector2(0, 1), Vector2.Zero, Vector2.Zero, new Vector2(0, 0));
        var scroll = viewport.AddComponent<ScrollView>();
        scroll.Viewport = viewport;
        scroll.Content = content;
        scroll.Horizontal = true;
        scroll.Vertical = false;
        scroll.ScrollSensitivity = 140;
        builder.dragableCardsParent = content;
        builder.cardsScrollRect = scroll;
    }

    /// <summary>
    /// A null sprite still gives an image, but a disabled one, so callers can pass an optional icon
    /// and set its colour without a check. Icons ignore pointer rays, which lets a press reach the
    /// button beneath.
    /// </summary>
    private static Image Icon(Node parent, Engine.Media.Sprite? sprite, float x, float y, float size)
    {
        var image = Ui.Box(parent, "Icon", x, y, size, size).AddComponent<Image>();
        image.Sprite = sprite;
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        image.Enabled = sprite is not null;
        return image;
    }
}
