/*
 * Builds the friends screen once, hidden, and lays out the parts that change later. It holds no
 * friend data: FriendsComponent handles the clicks and decides which rows and counters are shown.
 * The counter texts must be written before ArrangeCounters runs, because the pills are sized from
 * them; PlaceRows then stacks the visible rows in the order it is given. A row from BuildRow has
 * only provisional positions until PlaceRows and the row's own ArrangeButtons have run. The state
 * number, 0 to 3, is the common index of colours, captions, pills and counter texts, so those
 * arrays must keep the same order.
 */
using Zandori.Engine.Rendering;
using Zandori.Engine.Scene;
using Zandori.Engine.UI;
using Zandori.Game.Rooms;
using Zandori.Game.Shell.Templates;

namespace Zandori.Game.Social;

/// <summary>
/// The friends window: header with the search button and the close button, the four counters, the scrolling rows
/// (<see cref="BuildRow"/>) and the search panel over them. Main thread only.
/// </summary>
public sealed class FriendsWindowView
{
    /// <summary>
    /// The row's contents rely on this height: the photo is 120 high with 15 above and below, the
    /// buttons 90 with 30 above and below.
    /// </summary>
    public const float ROW_HEIGHT = 150;
    public const float ROW_GAP = 14;
    private const float LIST_WIDTH = 1000;

    /// <summary>The colours of the row states: in the room, online, offline, pending.</summary>
    public static readonly Color[] StateColors = [Theme.Gold, new(0x2E, 0xB8, 0x5C), new(0x9A, 0x8C, 0x84), new(0xE0, 0xA2, 0x1B)];

    /// <summary>What each state says under the friend's name.</summary>
    public static readonly string[] StateCaptions = ["En tu mesa", "En línea", "Desconectado", "Solicitud pendiente"];

    private readonly ScrollList scroll;
    /// <summary>
    /// Kept because rows are built long after the constructor has run; null makes the coins button
    /// show "$" instead.
    /// </summary>
    private readonly Engine.Media.Texture? coinIcon;

    public FriendsWindowView(Node parent, Engine.Media.Texture? emptyIcon = null, Engine.Media.Texture? coinIcon = null)
    {
        this.coinIcon = coinIcon;
        Window = Ui.Fill(parent, "FriendsWindow");
        Ui.Panel(Window, Theme.Paper);
        var header = new ScreenHeader(Window, "Amigos", "Tus amigos y tus solicitudes", 480);
        Title = header.Title;
        Subtitle = header.Subtitle;
        CloseButton = header.CloseButton;
        SearchButton = Ui.PillButton(header.Node, "SerachFriendButton", "Buscar", Theme.Gold, Theme.DarkRed, 540, 46, 240, 96, 40);

        var counters = Ui.Box(Window, "Counters", 40, 214, 1000, 76);
        // The index is the row state. All pills start at the same spot with a nominal width;
        // ArrangeCounters gives them their real places.
        for (var i = 0; i < 4; i++)
        {
            var pill = Ui.Box(counters, "Counter" + i, 0, 0, 320, 76);
            Ui.Panel(pill, Theme.Cream, 38, Theme.PaleGold, 3);
            Ui.Panel(Ui.Box(pill, "Dot", 20, 28, 22, 22), StateColors[i], 11);
            var text = Ui.Label(Ui.Box(pill, "Text", 50, 0, 250, 76), string.Empty, 27, Theme.Ink, FontStyle.Bold, Alignment.MiddleLeft);
            text.Wrap = false;
            CounterPills[i] = pill;
            CounterTexts[i] = text;
        }

        scroll = new ScrollList(Window, "Rows", 40, 310, LIST_WIDTH, 1560);
        // Hangs on the window, not in the scrolling content, so it is never one of the rows.
        Empty = new EmptyState(Window, 560, string.Empty, Theme.Muted, emptyIcon);

        // Created after the list and the empty state so that it is drawn over them.
        SearchPanel = Ui.Fill(Window, "SearchPanel");
        Ui.Blocker(SearchPanel, "Shade", Theme.Shade);
        var card = Ui.Box(SearchPanel, "Card", 60, 520, 960, 560);
        Ui.Shadow(card, 48, 12);
        Ui.Panel(card, Theme.Cream, 48, Theme.Gold, 6);
        Ui.Label(Ui.Box(card, "Title", 40, 40, 880, 80), "Buscar jugador", 54, Theme.DeepRed, FontStyle.Bold);
        Ui.Label(Ui.Box(card, "Hint", 40, 120, 880, 60), "Escribe su nombre tal como aparece en el juego", 32, Theme.Muted, FontStyle.Oblique);
        SearchInput = Ui.Field(card, "SearchFriendInput", 60, 210, 840, 120, "Nombre del jugador", InputContentType.Standard);
        SearchInput.CharacterLimit = 40;
        SearchCancelButton = Ui.PillButton(card, "CancelButton", "Cancelar", Theme.Paper, Theme.DeepRed, 60, 390, 400, 110, 40);
        SearchConfirmButton = Ui.PillButton(card, "SearchButton", "Buscar", Theme.Teal, Theme.Cream, 500, 390, 400, 110, 42);
        SearchPanel.SetActive(false);
        Window.SetActive(false);
    }

    public Node Window { get; }

    public Text Title { get; }

    public Text Subtitle { get; }

    public Button SearchButton { get; }

    public Button CloseButton { get; }

    public Node[] CounterPills { get; } = new Node[4];

    public Text[] CounterTexts { get; } = new Text[4];

    public EmptyState Empty { get; }

    public Node Grid => scroll.Content;

    public Node SearchPanel { get; }

    public InputField SearchInput { get; }

    public Button SearchCancelButton { get; }

    public Button SearchConfirmButton { get; }

    /// <summary>Shows the counters of <paramref name="shown"/> states side by side, each as wide as its text needs.</summary>
    public void ArrangeCounters(IReadOnlyList<int> shown)
    {
        // Example with three states and needs of 200, 250 and 300: room is 972, spare is 222 / 3 =
        // 74, and the widths 274, 324 and 374 plus two gaps of 14 fill the 1000. If the needs add
        // up to 1215, spare is 0 and scale is 0.8, so the pills shrink to fit.
        ArgumentNullException.ThrowIfNull(shown);
        var room = 1000f - ((shown.Count - 1) * 14);
        // The 70 covers the dot and margins: the text starts at 50 and later gets the pill's width
        // less 56, leaving it 14 more than it needs when nothing is scaled.
        var needs = shown.Select(i => CounterTexts[i].GetPreferredWidth() + 70).ToList();
        var spare = Math.Max(0, room - needs.Sum()) / shown.Count;
        var scale = Math.Min(1, room / needs.Sum());
        var x = 0f;
        for (var i = 0; i < 4; i++)
        {
            // Needs follows the order of shown, while the pills are placed in state order, so the
            // position has to be looked up; -1 hides the pill.
            var index = IndexOf(shown, i);
            CounterPills[i].SetActive(index >= 0);
            if (index >= 0)
            {
                var width = (needs[index] * scale) + spare;
                CounterPills[i].Rect.AnchoredPosition = new System.Numerics.Vector2(x, 0);
                CounterPills[i].Rect.SizeDelta = new System.Numerics.Vector2(width, 76);
                CounterTexts[i].Node.Rect.SizeDelta = new System.Numerics.Vector2(width - 56, 76);
                x += width + 14;
            }
        }
    }

    /// <summary>Places the shown rows in their order and sizes the list.</summary>
    public void PlaceRows(IReadOnlyList<Node> rows)
    {
        ArgumentNullException.ThrowIfNull(rows);
        for (var i = 0; i < rows.Count; i++)
        {
            rows[i].SetSiblingIndex(i);
            // Rows are 164 apart, starting at 8: the first three sit at 8, 172 and 336, and the
            // content height for them is 16 + 3 * 164 = 508.
            rows[i].Rect.AnchoredPosition = new System.Numerics.Vector2(0, 8 + (i * (ROW_HEIGHT + ROW_GAP)));
        }

        scroll.SetContentHeight(16 + (rows.Count * (ROW_HEIGHT + ROW_GAP)));
    }

    /// <summary>One friend's row: photo with its state ring, name and state, and the coins, profile, message and invite buttons.</summary>
    public FriendsComponent.FriendOnList BuildRow(string playerId)
    {
        var row = Ui.Box(Grid, "Friend_" + playerId, 0, 0, LIST_WIDTH, ROW_HEIGHT);
        Ui.Panel(row, Theme.Cream, 34, Theme.PaleGold, 4);
        // The ring colour is only a starting value; SetState replaces it.
        var avatar = new Avatar(row, "Photo", 18, 15, 120, StateColors[1]);
        var name = Ui.Line(Ui.Box(row, "Name", 160, 22, 460, 64), string.Empty, 44, Theme.DeepRed, FontStyle.Bold, Alignment.MiddleLeft);
        name.Wrap = false;
        // A player's name is shown literally, so markup typed into it does not style the row.
        name.RichText = false;
        name.Overflow = TextOverflow.Ellipsis;
        var state = Ui.Label(Ui.Box(row, "State", 160, 86, 460, 44), string.Empty, 30, Theme.Muted, FontStyle.Regular, Alignment.MiddleLeft);
        // All four buttons start at x 0, on top of each other; ArrangeButtons spreads the active
        // ones from the right edge using the widths given here.
        var coins = Ui.PillButton(row, "SendCoinsButton", coinIcon is null ? "$" : string.Empty, Theme.Gold, Theme.DarkRed, 0, 30, 90, 90, 48);
        if (coinIcon is not null)
        {
            // The game's coin on the gold button: the same picture as the balance in the main window's header.
            var picture = Ui.Box(coins.Node, "Coin", 11, 11, 68, 68).AddComponent<RawImage>();
            picture.Texture = coinIcon;
            picture.RaycastTarget = false;
        }
        var profile = Ui.PillButton(row, "ProfileButton", "Perfil", Theme.Paper, Theme.Teal, 0, 30, 160, 90, 36);
        var message = Ui.PillButton(row, "MessageButton", "Mensaje", Theme.Paper, Theme.Teal, 0, 30, 180, 90, 34);
        var invite = Ui.PillButton(row, "InviteButton", "Invitar", Theme.Teal, Theme.Cream, 0, 30, 180, 90, 36);
        return new FriendsComponent.FriendOnList(row, avatar, name, state, profile, message, invite, coins);
    }

    private static int IndexOf(IReadOnlyList<int> values, int value)
    {
        for (var i = 0; i < values.Count; i++)
        {
            if (values[i] == value)
            {
                return i;
            }
        }

        return -1;
    }
}
