using System.Numerics;
using Zandori.Engine.Input;
using Zandori.Engine.Media;
using Zandori.Engine.Rendering;
using Zandori.Engine.Scene;
using Zandori.Engine.UI;
using Zandori.Game.Rooms;
using Zandori.Game.Shell;
using Zandori.Game.Shell.Templates;

namespace Zandori.Game.Match;

/// <summary>
/// The game screen of one seat: the caller's card, history and counter; the player's tables two per page with
/// chips dropped where the finger is; page buttons with missed-card counters; the Buenas button; the start
/// countdown, pause, spectator and victory panels. Built once into a window node and redrawn from the seat's state on
/// every change. Main thread only.
/// </summary>
public sealed partial class GameScreen
{
    /// <summary>Each history grid's cells: 9 × 3, one more than a grid's share of a 54-card deck.</summary>
    public const int HISTORY_COLUMNS = 9;

    public const int HISTORY_ROWS = 3;

    /// <summary>How many of the last calls the strip beside the called card shows, newest first.</summary>
    public const int LAST_CALLS = 5;

    /// <summary>The most characters of a name the winners board shows (the board lists up to ten).</summary>
    public const int WINNER_NAME_CHARACTERS = 16;

    /// <summary>How far to the side a new page's tables start: one table and the gap beside it.</summary>
    public const float PAGE_SLIDE_OFFSET = 530;

    /// <summary>A marking chip's diameter: the card's picture shows around it and its name below it.</summary>
    public const float CHIP_SIZE = 62;

    private static readonly Vector2 TableSize = new(510, 740);

    private readonly Node root;
    private readonly IReadOnlyList<Sprite> cards;
    private readonly Func<int, AudioClip?> voice;
    private readonly AudioSource? audio;
    private readonly Random random;
    private readonly List<(Node Table, List<Image> Pictures, List<Node> Covers, List<Node> Glows)> slots = [];
    private readonly List<Node> chipLayers = [];
    private readonly List<(Button Button, Node Missed, Text MissedText)> pageButtons = [];
    private RoomSeat? seat;
    private readonly TablesPageSlide pageSlide;

    public GameScreen(Node window, IReadOnlyList<Sprite> cards, Func<int, AudioClip?>? voice, AudioSource? audio, int seed = 0)
    {
        root = window ?? throw new ArgumentNullException(nameof(window));
        this.cards = cards;
        this.voice = voice ?? (_ => null);
        this.audio = audio;
        random = new Random(seed);
        Build();
        pageSlide = root.AddComponent<TablesPageSlide>();
    }

    public Node Root => root;

    public int CurrentTablesPage { get; private set; }

    public Button BuenasButton { get; private set; } = null!;

    public Button ExitButton { get; private set; } = null!;

    public Button TablesButton { get; private set; } = null!;

    /// <summary>The victory panel's button that opens the winner's profile; shown for another human winner.</summary>
    public Button WinnerProfileButton => Victory.WinnerProfileButton;

    /// <summary>A player's photo in the room, or null for the initial on the default avatar.</summary>
    public Func<string, Texture?>? PhotoOf
    {
        get => Victory.PhotoOf;
        set => Victory.PhotoOf = value;
    }

    /// <summary>A touch while marking is possible on a panel whose card is not called yet: the card and the touch point.</summary>
    public Action<int, Vector2>? RascadaTapped { get; set; }

    /// <summary>A touch while marking is possible on a panel whose card was called.</summary>
    public Action? CalledCardTapped { get; set; }

    /// <summary>Opens a player's profile from the victory panel: his id and name.</summary>
    public Action<string, string>? OpenProfile
    {
        get => Victory.OpenProfile;
        set => Victory.OpenProfile = value;
    }

    /// <summary>The picture of an emoji (the victory panel's emblems are drawn with them).</summary>
    public Func<string, Sprite?>? EmojiPicture
    {
        get => Victory.EmojiPicture;
        set => Victory.EmojiPicture = value;
    }

    /// <summary>The victory panel, shown from an accepted claim until the next game or phase.</summary>
    public VictoryPanelView Victory { get; private set; } = null!;

    public Node VictoryPanel => Victory.Panel;

    public Node StartCountdownPanel { get; private set; } = null!;

    public Node PausePanel { get; private set; } = null!;

    public Node SpectatorPanel { get; private set; } = null!;

    /// <summary>The panel nodes of the shown page, slot by slot (upper table first), in panel order.</summary>
    public IReadOnlyList<IReadOnlyList<Node>> PanelNodes => slots.Select(s => (IReadOnlyList<Node>)s.Table.Children.SelectMany(r => r.Children).ToList()).ToList();

    public int ChipCount => chipLayers.Sum(l => l.ChildCount);

    /// <summary>The chips of the shown page.</summary>
    public IEnumerable<Node> ShownChips => chipLayers.Count > 0 ? chipLayers[Math.Min(CurrentTablesPage, chipLayers.Count - 1)].Children : [];

    public void Bind(RoomSeat newSeat)
    {
        if (seat is not null)
        {
            seat.Changed -= Refresh;
            seat.CardCalled -= OnCardCalled;
            seat.ClaimAccepted -= OnClaimAccepted;
        }

        seat = newSeat;
        seat.Changed += Refresh;
        seat.CardCalled += OnCardCalled;
        seat.ClaimAccepted += OnClaimAccepted;
        lastGameTime = -1;
        Refresh();
    }

    public void Unbind()
    {
        if (seat is null)
        {
            return;
        }

        seat.Changed -= Refresh;
        seat.CardCalled -= OnCardCalled;
        seat.ClaimAccepted -= OnClaimAccepted;
        seat = null;
    }

    private Sprite? CardSprite(int index) => index >= 0 && index < cards.Count ? cards[index] : null;

    private void OnClaimAccepted(Globals.Buenas claim)
    {
        if (seat is null)
        {
            return;
        }

        Victory.Show(claim, seat, random.Next());
        Refresh();
    }

    private void OnCardCalled(int card)
    {
        if (audio is not null && voice(card) is { } clip)
        {
            audio.Stop();
            audio.Play(clip);
        }
    }

    private void OnPanelTouched(PanelTouch touch, PointerEvent pointer) => TapPanel(touch.TablePosition, touch.Panel, pointer.Position);

    /// <summary>A touch on panel <paramref name="panel"/> of the table in slot <paramref name="slot"/> of the shown page; true when it marked.</summary>
    public bool TapPanel(int slot, int panel, Vector2? at = null)
    {
        if (seat is null)
        {
            return false;
        }

        seat.NoteTouch();
        var position = (CurrentTablesPage * TablePages.TABLES_PER_PAGE) + slot;
        if (position >= seat.SelectedTables.Count || slot >= slots.Count)
        {
            return false;
        }

        var node = slots[slot].Table.GetChild(panel / 4).GetChild(panel % 4);
        var table = seat.SelectedTables[position];
        if (seat.CanMark && panel >= 0 && panel < table.Cards.Count)
        {
            var card = table.Cards[panel];
            if (seat.CalledCards.Contains(card))
            {
                CalledCardTapped?.Invoke();
            }
            else
            {
                RascadaTapped?.Invoke(card, at ?? node.Rect.LocalToCanvas(node.Rect.LocalRect.Center));
            }
        }

        if (!seat.OnTouchPanel(table, panel))
        {
            return false;
        }

        var centre = node.Rect.LocalToCanvas(node.Rect.LocalRect.Center);
        DropChip(node, at ?? centre + new Vector2(random.Next(-30, 31), random.Next(-30, 31)));
        return true;
    }

    /// <summary>A chip where the finger is, pulled halfway to the panel's centre when it lands far from it.</summary>
    private void DropChip(Node panel, Vector2 at)
    {
        var layer = chipLayers[Math.Min(CurrentTablesPage, chipLayers.Count - 1)];
        var centre = panel.Rect.LocalToCanvas(panel.Rect.LocalRect.Center);
        var (x, y) = ChipPlacement.Place(at.X, at.Y, centre.X, centre.Y);
        var top = panel.Rect.LocalToCanvas(panel.Rect.LocalRect.Position).Y;
        var bottom = panel.Rect.LocalToCanvas(panel.Rect.LocalRect.Position + new Vector2(0, panel.Rect.LocalRect.Height)).Y;
        y = ChipPlacement.AboveName(y, top, bottom - top, CHIP_SIZE);
        var local = layer.Rect.CanvasToLocal(new Vector2(x, y));
        var chip = new Node("Chip", layer);
        chip.Rect.Place(Vector2.Zero, new Vector2(0.5f, 0.5f), local - layer.Rect.LocalRect.Position, new Vector2(CHIP_SIZE, CHIP_SIZE));
        chip.Rect.Rotation = random.Next(360);
        BuildChip(chip);
    }

    internal static void BuildChip(Node chip)
    {
        var size = chip.Rect.SizeDelta.X;
        var disc = chip.AddComponent<Image>().AsRoundedPanel(new Color(0x13, 0x7C, 0x7A, 215), size / 2);
        disc.OutlineColor = Theme.Cream;
        disc.OutlineThickness = 5;
        disc.RaycastTarget = false;
        var dot = Ui.Fill(chip, "Bean", size * 0.3f, size * 0.3f, size * 0.3f, size * 0.3f);
        var bean = dot.AddComponent<Image>().AsRoundedPanel(Theme.Gold, size * 0.2f);
        bean.RaycastTarget = false;
    }
}
