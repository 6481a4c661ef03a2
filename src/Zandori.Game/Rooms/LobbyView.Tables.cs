/*
 * Draws the panel where a player picks tables and table groups and sees what the choice costs. The
 * fixed parts are built once, hidden, by the view's constructor; after that each Refresh of the
 * lobby shows or hides the panel and redraws the groups, cards and total when their signature has
 * changed. Button handlers only call the seat and draw nothing themselves, so a tap becomes
 * visible through a later Refresh, which the seat's Changed event triggers. Cards and group
 * buttons are destroyed and recreated on every redraw, so references to them don't outlive it.
 */
using System.Globalization;
using System.Numerics;
using Zandori.Engine.Media;
using Zandori.Engine.Rendering;
using Zandori.Engine.Scene;
using Zandori.Engine.UI;
using Zandori.Game.Match;
using Zandori.Game.Shell;
using Zandori.Game.Shell.Templates;

namespace Zandori.Game.Rooms;

// The table selection panel: the player's tables as cards, chosen in order and coloured by page, and the total bet.
public sealed partial class LobbyView
{
    /// <summary>
    /// Indexed by the card numbers in a table's Cards; assigned in the constructor.
    /// </summary>
    private readonly IReadOnlyList<Sprite> cards;
    private Node selectionPanel = null!;
    private ScrollList grid = null!;
    private Node groupsRow = null!;
    private Text totalText = null!;
    /// <summary>
    /// What the panel last drew. Empty means closed or not drawn yet; a computed signature contains
    /// separators, so it can't be empty.
    /// </summary>
    private string tablesSignature = string.Empty;

    public Node TableSelectionPanel => selectionPanel;

    /// <summary>The scrolled grid of table cards.</summary>
    public ScrollView TableSelectionScroll => grid.View;

    public Button ConfirmTablesButton { get; private set; } = null!;

    /// <summary>The table cards shown, in the order of the player's tables.</summary>
    public List<Button> TableCards { get; } = [];

    /// <summary>The group buttons; a button's index is its group number.</summary>
    public List<Button> TableGroupButtons { get; } = [];

    /// <summary>
    /// Fills the fields declared with null!, so it has to run before the first refresh.
    /// </summary>
    private void BuildTableSelection()
    {
        selectionPanel = Ui.Fill(Window, "TableSelectionPanel");
        Ui.Panel(selectionPanel, Theme.Shade);
        var card = Ui.Box(selectionPanel, "Card", 30, 120, 1020, 1700);
        Ui.Panel(card, Theme.Cream, 44, Theme.Gold, 8);
        Ui.Label(Ui.Box(card, "Title", 0, 24, 1020, 80), "Elige tus tablas", 60, Theme.DeepRed, FontStyle.Bold);
        Ui.Label(Ui.Box(card, "Hint", 0, 100, 1020, 50), "Cada tabla que juegues cuesta la apuesta de la mesa", 32, Theme.Muted, FontStyle.Oblique);
        groupsRow = Ui.Box(card, "TableGroups", 30, 160, 960, 120);
        grid = new ScrollList(card, "Grid", 30, 300, 960, 1110);
        Ui.Line(Ui.Box(card, "PagesHint", 30, 1420, 960, 44), "El número es el orden de juego; cada color, una página de dos tablas", 28, Theme.Muted, FontStyle.Oblique);
        totalText = Ui.Label(Ui.Box(card, "Total", 30, 1462, 960, 80), string.Empty, 44, Theme.Ink, FontStyle.Regular);
        totalText.RichText = true;
        ConfirmTablesButton = Ui.PillButton(card, "ConfirmTableSelectionButton", "Confirmar", Theme.Teal, Theme.Cream, 260, 1556, 500, 116, 52);
        // Reads the seat at the moment of the click: the button is built before Bind has supplied
        // one, and later follows whichever seat is bound.
        ConfirmTablesButton.Clicked += () => seat?.OnConfirmTableSelection();
        selectionPanel.SetActive(false);
    }

    private void RefreshTableSelection(RoomSeat s)
    {
        selectionPanel.SetActive(s.TableSelectionOpen);
        if (!s.TableSelectionOpen)
        {
            // Forgetting the signature forces a redraw at the next opening, even if nothing
            // changed meanwhile.
            tablesSignature = string.Empty;
            return;
        }

        // Rebuilt only when what it shows changed: a rebuild between a press and its release would lose the tap.
        var ordered = s.TablesForSelection.ToList();
        // Each table contributes its place in the playing order, or -1 when not chosen. With three
        // tables, the second picked first and the first picked next, this part reads "1,0,-1",
        // followed by the table count, bet, current group and group sizes.
        var signature = string.Join(",", ordered.Select(t => s.SelectedTables.IndexOf(t))) + "|" + ordered.Count + "|" + s.Room.betPerTable
            + "|" + s.CurrentGroupSelected + "|" + string.Join(",", s.TableGroups.Select(g => g.Count));
        if (signature == tablesSignature)
        {
            return;
        }

        // Must be read before the next line overwrites the signature. It is true only for the
        // first draw after opening, so picking a table keeps the scroll position.
        var reopened = tablesSignature.Length == 0;
        tablesSignature = signature;
        RefreshTableGroups(s);
        grid.Content.DestroyChildren();
        TableCards.Clear();
        var pages = TablePages.PageCount(s.SelectedTables.Count);
        const float W = 300, H = 400, GAP = 30;
        for (var i = 0; i < ordered.Count; i++)
        {
            var table = ordered[i];
            var chosen = s.SelectedTables.IndexOf(table);
            // Three columns of 300 with gaps of 30 fill the grid's 960 width. Card 4 lands in
            // column 1, row 1, at x 330 and y 446. The top margin of 16 leaves room for the order
            // badge, which rises 14 above its card.
            var node = Ui.Box(grid.Content, "TableCard" + i, i % 3 * (W + GAP), (i / 3 * (H + GAP)) + 16, W, H);
            var frame = Ui.Panel(node, chosen >= 0 ? GameScreen.PageColor(TablePages.PageOf(chosen), pages) : Color.White, 26, Theme.Gold, 4);
            var board = TableTemplate.Build(Ui.Box(node, "Board", 20, 16, W - 40, H - 90), "Table", new Vector2(W - 40, H - 90), 8, 4);
            for (var p = 0; p < TableEncoding.PANELS; p++)
            {
                // The board holds four rows of four panels, so p = 6 is row 1, panel 2.
                var panel = board.GetChild(p / 4).GetChild(p % 4);
                panel.GetChild(1).SetActive(false);
                panel.GetComponent<DraggableCardComponent>()!.Enabled = false;
                var picture = panel.GetChild(0).GetComponent<Image>()!;
                // A card number past the end of the sprites gives an empty picture, disabled
                // below, instead of an index error.
                picture.Sprite = table.Cards[p] < cards.Count ? cards[table.Cards[p]] : null;
                picture.Enabled = picture.Sprite is not null;
                // The board's images must not catch the pointer, or they would take presses meant
                // for the card's button beneath them.
                foreach (var image in new[] { panel.GetComponent<Image>()!, picture })
                {
                    image.RaycastTarget = false;
                }
            }

            board.GetComponent<Image>()!.RaycastTarget = false;
            var caption = table.Record?.name ?? "Tabla";
            // Names of up to 9 characters stay whole; "Tabla larga" becomes "Tabla lar...".
            caption = caption.Length > 9 ? caption[..9] + "..." : caption;
            Ui.Label(Ui.Box(node, "Caption", 10, H - 72, W - 20, 66), caption + "\nVictorias: " + (table.Record?.victories ?? 0), 25, Theme.Ink, FontStyle.Bold);
            if (chosen >= 0)
            {
                var badge = Overhang.On(Ui.Box(node, "SelectedPanel", W - 84, -14, 84, 84), "the order badge sits on the card's corner");
                Ui.Panel(badge, Theme.DeepRed, 42, Theme.Gold, 4);
                Ui.Label(Ui.Fill(badge, "SelectedIndexText"), (chosen + 1).ToString(CultureInfo.InvariantCulture), 44, Theme.Gold, FontStyle.Bold);
            }

            var button = node.AddComponent<Button>();
            button.TargetGraphic = frame;
            button.Colors = Theme.ControlTints;
            // The table variable is declared inside the loop body, so each handler keeps its own
            // table.
            button.Clicked += () => s.SelectTable(table);
            TableCards.Add(button);
            if (table.Record?.isFavorite == true)
            {
                Ui.Label(Overhang.On(Ui.Box(node, "Favorite", 8, -10, 70, 70), "the favourite star sits on the card's corner"), "★", 52, Theme.Gold, FontStyle.Bold);
            }
        }

        // Adding 2 before the integer division rounds the rows up: 7 tables give 3 rows and a
        // height of 1306, while none gives just the 16 margin.
        grid.SetContentHeight((((ordered.Count + 2) / 3) * (H + GAP)) + 16);
        if (reopened)
        {
            grid.View.ScrollToTop();
        }

        var total = Settlement.Stake(s.Room.betPerTable, s.SelectedTables.Count);
        totalText.Content = "Tu apuesta será de: <color=#e91e63><b><size=62>" + Money.Format(total);
    }

    /// <summary>
    /// Reached only after the signature check, so group buttons also survive unrelated updates
    /// between press and release.
    /// </summary>
    private void RefreshTableGroups(RoomSeat s)
    {
        groupsRow.DestroyChildren();
        TableGroupButtons.Clear();
        const float W = 180, GAP = 15;
        for (var g = 0; g < s.TableGroups.Count; g++)
        {
            var selected = s.CurrentGroupSelected == g;
            var count = s.TableGroups[g].Count;
            // Buttons start every 195 units, so five of them exactly fill the row's 960 width.
            var node = Ui.Box(groupsRow, "TableGroup" + g, g * (W + GAP), 0, W, 120);
            var frame = Ui.Panel(node, selected ? Theme.DeepRed : Theme.Cream, 24, selected ? Theme.Gold : Theme.Muted, selected ? 6 : 3);
            var ink = selected ? Theme.Gold : Theme.Ink;
            Ui.Label(Ui.Box(node, "Name", 0, 8, W, 44), "Grupo " + (g + 1).ToString(CultureInfo.InvariantCulture), 30, ink, FontStyle.Bold);

            // One small table picture per table of the group, as many as fit, and the count beside them.
            for (var k = 0; k < Math.Min(count, 4); k++)
            {
                Ui.Panel(Ui.Box(node, "Table" + k, 16 + (k * 26), 64, 22, 30), Color.White, 4, Theme.Gold, 2);
            }

            if (count > 0)
            {
                Ui.Label(Ui.Box(node, "TablesCount", 110, 56, 60, 48), count.ToString(CultureInfo.InvariantCulture), 34, ink, FontStyle.Bold);
            }
            else
            {
                // An empty group says so rather than showing a bare 0.
                Ui.Line(Ui.Box(node, "TablesCount", 10, 56, W - 20, 48), "Vacío", 28, selected ? Theme.PaleGold : Theme.Muted, FontStyle.Oblique);
            }
            var button = node.AddComponent<Button>();
            button.TargetGraphic = frame;
            button.Colors = Theme.ControlTints;
            // A for loop has one shared counter; without this copy every handler would see its
            // final value, the group count, and select no existing group.
            var group = g;
            button.Clicked += () => s.OnSelectGroup(group);
            TableGroupButtons.Add(button);
        }
    }
}
