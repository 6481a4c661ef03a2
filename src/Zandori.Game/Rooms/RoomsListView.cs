/*
 * Builds the window's fixed controls once in the constructor, then shows no rooms until Bind
 * attaches a directory. From then on each Changed event of that directory runs Refresh, which
 * destroys the rows and builds them again from VisibleRooms. Search text goes the other way: the
 * field passes it to the directory, and this class does no filtering itself. A tap on a row's
 * button leaves through the Join callback with the room record the row was drawn from. Positions
 * are fixed layout units, with y growing downwards.
 */
using System.Numerics;
using Zandori.Engine.Rendering;
using Zandori.Engine.Scene;
using Zandori.Engine.UI;
using Zandori.Game.Shell;
using Zandori.Game.Shell.Templates;

namespace Zandori.Game.Rooms;

/// <summary>
/// The room list window: search field, one live row per room (status light, lock, name, seats, speed, victory types,
/// bet, join button), and the play-now and new-room buttons. Redrawn from a <see cref="RoomDirectory"/>.
/// </summary>
public sealed class RoomsListView
{
    /// <summary>
    /// Rows start ROW_HEIGHT + 10 apart, so the inner offsets in BuildRow must stay within this
    /// height.
    /// </summary>
    public const float ROW_HEIGHT = 230;
    private static readonly Color Playing = new(0x2E, 0x8B, 0x57);
    private static readonly Color Waiting = new(0xE0, 0xA2, 0x1B);

    private readonly Node rows;
    private readonly ScrollList scroll;
    /// <summary>
    /// Null until Bind is called; the search handlers and Refresh accept that, so typing before
    /// then has no effect on the list.
    /// </summary>
    private RoomDirectory? directory;

    public RoomsListView(Node window)
    {
        Window = window;
        // An Image already on the window is reused, so the background is recoloured instead of
        // added a second time.
        var bg = window.GetComponent<Image>() ?? window.AddComponent<Image>();
        bg.Color = Theme.DeepRed;
        var header = Ui.Box(window, "Header", 0, 0, 1080, 170);
        Ui.Panel(header, Theme.DarkRed);
        Ui.Box(header, "Rule", 0, 164, 1080, 6).AddComponent<Image>().Color = Theme.Gold;
        Ui.Label(Ui.Box(header, "Title", 40, 20, 700, 90), "Mesas", 70, Theme.Cream, FontStyle.Bold, Alignment.MiddleLeft);
        Ui.Label(Ui.Box(header, "Subtitle", 40, 106, 900, 50), "Elige una mesa y únete a la partida", 34, Theme.PaleGold, FontStyle.Oblique, Alignment.MiddleLeft);
        CloseButton = Ui.PillButton(header, "CloseButton", "Volver", Theme.Cream, Theme.DeepRed, 800, 40, 240, 96, 40);
        Search = Ui.Field(window, "TableSearchInput", 40, 200, 1000, 110, "Buscar mesa por nombre", InputContentType.Standard);
        // Child of the search field, so its coordinates are relative to it: 15 above, 80 high and
        // 15 below fill the field's 110.
        ClearSearchButton = Ui.PillButton(Search.Node, "TableSearchClearButton", "×", Theme.Cream, Theme.DeepRed, 900, 15, 80, 80, 40);
        ClearSearchButton.Interactable = false;
        ClearSearchButton.Clicked += ClearSearchInput;
        Search.ValueChanged += text =>
        {
            ClearSearchButton.Interactable = text.Length > 0;
            directory?.OnSearchTableInputChange(text);
        };
        BuildLegend(window);
        var list = Ui.Box(window, "List", 40, 390, 1000, 1220);
        scroll = new ScrollList(list, "Rows", 0, 0, 1000, 1220);
        rows = scroll.Content;
        // Parented to the list box and not to the scrolled content, because Refresh destroys all
        // children of the content and this label has to outlive them.
        Empty = Ui.Label(Ui.Box(list, "Empty", 0, 280, 1000, 200), "No hay mesas todavía.\n¡Crea la tuya o toca «Jugar ya»!", 44, Theme.PaleGold, FontStyle.Oblique);
        PlayNowButton = Ui.PillButton(window, "PlayNowButton", "¡Jugar ya!", Theme.Gold, Theme.DeepRed, 40, 1640, 480, 180, 64);
        NewRoomButton = Ui.PillButton(window, "NewRoomButton", "Crear mesa", Theme.Teal, Theme.Cream, 560, 1640, 480, 180, 58);
    }

    public Node Window { get; }

    public InputField Search { get; }

    /// <summary>The clear button inside the search field; interactable while the field holds text.</summary>
    public Button ClearSearchButton { get; }

    /// <summary>Empties the search (every row shows again) and puts the keyboard focus in the field.</summary>
    public void ClearSearchInput()
    {
        // The field is emptied without raising ValueChanged, so the next two statements do by hand
        // what that handler would have done.
        Search.SetContentWithoutNotify(string.Empty);
        ClearSearchButton.Interactable = false;
        directory?.OnSearchTableInputChange(string.Empty);
        Search.Focus();
    }

    public Text Empty { get; }

    public Button CloseButton { get; }

    public Button PlayNowButton { get; }

    public Button NewRoomButton { get; }

    /// <summary>The join buttons of the shown rows, by room id.</summary>
    public Dictionary<string, Button> JoinButtons { get; } = [];

    /// <summary>Called when a row's join button is tapped.</summary>
    public Action<Globals.Room>? Join { get; set; }

    public void Bind(RoomDirectory newDirectory)
    {
        // Detaching from the previous directory first keeps its later changes from redrawing this
        // view, and binding the same directory again from subscribing twice.
        if (directory is not null)
        {
            directory.Changed -= Refresh;
        }

        directory = newDirectory;
        directory.Changed += Refresh;
        Refresh();
    }

    public void Refresh()
    {
        rows.DestroyChildren();
        // The old buttons went with their rows, so references kept from before a refresh are
        // stale; look them up here again.
        JoinButtons.Clear();
        // The list is copied once so that the count, the rows and the height all come from the
        // same set; with no directory it is empty and the label shows.
        var shown = directory?.VisibleRooms.ToList() ?? [];
        Empty.Node.SetActive(shown.Count == 0);
        for (var i = 0; i < shown.Count; i++)
        {
            BuildRow(shown[i], i * (ROW_HEIGHT + 10));
        }

        // Three rows sit at 0, 240 and 480 and give 3 × 240 + 20 = 740, which ScrollList raises to
        // its own height of 1220; six rows give 1460 and can scroll.
        scroll.SetContentHeight((shown.Count * (ROW_HEIGHT + 10)) + 20);
    }

    private void BuildRow(Globals.Room room, float y)
    {
        var row = Ui.Box(rows, "Room_" + room.id, 0, y, 1000, ROW_HEIGHT);
        Ui.Panel(row, Theme.Cream, 30, Theme.Gold, 4);
        var light = Ui.Box(row, "Status", 28, 30, 34, 34);
        // A corner radius of 17 on a 34-unit square makes a disc. The playing colour needs
        // "InGame" in the state, so "WaitingNextGame,15" shows the waiting colour.
        Ui.Panel(light, RoomStates.IsPlaying(room.state) ? Playing : Waiting, 17).RaycastTarget = false;

        // Locked rooms show their padlock at full strength, open ones at half.
        Padlock(row, 23, 88, room.password.Length > 0 ? Theme.DeepRed : new Color(0x7A, 0x65, 0x5C, 128));
        Ui.Line(Ui.Box(row, "Name", 84, 12, 580, 70), room.name, 46, Theme.DeepRed, FontStyle.Bold, Alignment.MiddleLeft);
        Ui.Line(Ui.Box(row, "Seats", 84, 84, 290, 50), $"{room.playerCount} / {room.maxPlayers} jugadores", 32, Theme.Ink, FontStyle.Regular, Alignment.MiddleLeft);
        var bet = Ui.Box(row, "Bet", 384, 84, 280, 50);
        Ui.Line(bet, Money.Format(room.betPerTable) + " por tabla", 32, Theme.DeepRed, FontStyle.Bold, Alignment.MiddleLeft);
        CantadaSlider.Build(row, "CantadaSlider", 84, 154, 250, 54).Set(room.cantadaSpeed);
        VictoryTypeButtons.Build(row, "VictoryTypeButtons", 360, 146, 12, 12).Set(room.victoryTypes);
        // The label checks joinability first, then damage: a room that cannot be joined reads
        // "Dañada" if Broken holds text, and "Llena" otherwise.
        var join = Ui.PillButton(row, "JoinButton", RoomDirectory.CanJoin(room) ? "Entrar" : room.Broken.Length > 0 ? "Dañada" : "Llena", Theme.Teal, Theme.Cream, 690, 63, 280, 104, 44);
        join.Interactable = RoomDirectory.CanJoin(room);
        // Join is read at the moment of the tap, so it may be assigned after the rows are built.
        join.Clicked += () => Join?.Invoke(room);
        JoinButtons[room.id] = join;
    }

    // A padlock 44 × 52 units from (x, y): the shackle's ring over the body.
    private static void Padlock(Node parent, float x, float y, Color color)
    {
        // The ring is centred over the body (7 + 30 + 7 = 44), and its lower 16 units overlap the
        // body, which starts at y + 18.
        var ring = Ui.Panel(Ui.Box(parent, "LockShackle", x + 7, y, 30, 34), color, 14, color, 6);
        ring.OutlineOnly = true;
        ring.RaycastTarget = false;
        Ui.Panel(Ui.Box(parent, "Lock", x, y + 18, 44, 34), color, 8).RaycastTarget = false;
    }

    // What the lights and the padlock of the rows mean.
    private static void BuildLegend(Node window)
    {
        var legend = Ui.Box(window, "Legend", 40, 330, 1000, 52);
        // Each Dot call returns the x where the next entry starts, so the order of these calls
        // sets the order on screen.
        var x = LegendRow.Dot(legend, 0, 230, 52, Waiting, "Esperando");
        x = LegendRow.Dot(legend, x, 210, 52, Playing, "Jugando");

        // The last entry takes whatever width the two dots left of the legend's 1000 units.
        var locked = Ui.Box(legend, "LegendLocked", x, 0, 1000 - x, 52);
        var icon = Ui.Box(locked, "Icon", 0, 2, 44, 52);
        icon.Rect.Scale = new Vector2(0.8f, 0.8f);
        Padlock(icon, 0, 0, Theme.PaleGold);
        Ui.Line(Ui.Box(locked, "Text", 50, 0, 1000 - x - 54, 52), "Con contraseña", 30, Theme.PaleGold, FontStyle.Bold, Alignment.MiddleLeft);
    }
}
