using System.Globalization;
using System.Numerics;
using Zandori.Engine.Media;
using Zandori.Engine.Rendering;
using Zandori.Engine.Scene;
using Zandori.Engine.UI;
using Zandori.Game.Rooms;
using Zandori.Game.Shell;
using Zandori.Game.Shell.Templates;

namespace Zandori.Game.Match;

/// <summary>
/// The game screen's victory panel: who won, the winning table with its pattern lit chip by chip and stroked when it is
/// a line, the prize counting up, the streak emblem, the countdown to what comes next and the room's winners with their
/// photos, under a shower of confetti. Built once into the game screen's window; shown from an accepted claim until the
/// next game or phase. Main thread only.
/// </summary>
public sealed class VictoryPanelView
{
    /// <summary>Seconds between two chips landing on the winning pattern.</summary>
    public const float PATTERN_CHIP_STEP = 0.18f;

    private const int WINNERS_PER_ROW = 5;
    private const float WINNER_CELL_STEP = 184;
    private const float WINNER_CELL_WIDTH = 176;
    private static readonly Color Dimmed = new(0x8E, 0x86, 0x80);
    private readonly Func<int, Sprite?> cardSprite;
    private readonly List<Image> winningPictures = [];
    private readonly List<Node> winningGlows = [];
    private readonly List<Node> winnerChipNodes = [];
    private readonly List<(Node Cell, Image Frame, RawImage Photo, Text Initial, Text Name, Text Wins)> winnerCells = [];
    private Text victoryTitleText = null!;
    private Text victoryWinnerText = null!;
    private RawImage victoryPhotoImage = null!;
    private Text victoryInitialText = null!;
    private Image victoryPhotoFrame = null!;
    private (string Id, string Name)? winnerProfile;
    private Text prizeLabel = null!;
    private Text prizeAmount = null!;
    private Text victoryCounterTitle = null!;
    private Text victoryCounterText = null!;
    private Node winnersBoard = null!;
    private Node emblem = null!;
    private Image emblemPicture = null!;
    private Node emblemBadge = null!;
    private Text emblemCount = null!;
    private Text emblemCaption = null!;
    private Confetti confetti = null!;
    private Node winningTable = null!;
    private Node? patternStroke;

    /// <summary>Builds the panel, hidden, as the last child of <paramref name="root"/>; <paramref name="cardSprite"/> gives a card's picture or null.</summary>
    public VictoryPanelView(Node root, Func<int, Sprite?> cardSprite)
    {
        ArgumentNullException.ThrowIfNull(root);
        this.cardSprite = cardSprite ?? throw new ArgumentNullException(nameof(cardSprite));
        Build(root);
    }

    /// <summary>The panel's node (its shade covers the whole screen).</summary>
    public Node Panel { get; private set; } = null!;

    /// <summary>The button that opens the winner's profile; shown for another human winner.</summary>
    public Button WinnerProfileButton { get; private set; } = null!;

    /// <summary>A player's photo in the room, or null for the initial on the default avatar.</summary>
    public Func<string, Texture?>? PhotoOf { get; set; }

    /// <summary>Opens a player's profile from the panel: his id and name.</summary>
    public Action<string, string>? OpenProfile { get; set; }

    /// <summary>The picture of an emoji (the emblems are drawn with them); null leaves the emblem's caption alone.</summary>
    public Func<string, Sprite?>? EmojiPicture { get; set; }

    /// <summary>The prize counter of the victory panel (it counts up when the panel opens).</summary>
    public CountUp PrizeCount { get; private set; } = null!;

    /// <summary>The prize as the victory panel shows it now.</summary>
    public string PrizeShown => prizeAmount.Content;

    /// <summary>The winning table's panels in the victory panel, in panel order: which are lit as the pattern.</summary>
    public IReadOnlyList<Node> WinningGlows => winningGlows;

    /// <summary>The winner's name as the victory panel's title says it.</summary>
    public string VictoryWinnerName { get; private set; } = string.Empty;

    /// <summary>The names on the victory panel's winners board, in board order.</summary>
    public IEnumerable<string> WinnersBoardNames => winnerCells.Where(c => c.Cell.ActiveSelf).Select(c => c.Name.Content);

    private void Build(Node root)
    {
        Panel = Ui.Fill(root, "VictoryPanel");
        Ui.Panel(Panel, Theme.Shade);
        // The card ends above the banner the panel brings (bottom centre, over the button row).
        var v = Ui.Box(Panel, "Card", 50, 40, 980, 1520);
        Ui.Panel(v, Theme.Cream, 48, Theme.Gold, 10);
        var ribbon = Ui.Box(v, "Ribbon", 0, 0, 980, 150);
        Ui.Panel(ribbon, Theme.DeepRed, 48);
        victoryTitleText = Ui.Line(Ui.Fill(ribbon, "Title", 20, 0, 20, 0), "¡BUENAS!", 86, Theme.Gold, FontStyle.Bold);
        victoryWinnerText = Ui.Line(Ui.Box(v, "Winner", 30, 158, 920, 84), string.Empty, 54, Theme.DeepRed, FontStyle.Bold);

        var photo = Ui.Box(v, "WinnerPhoto", 40, 262, 180, 180);
        victoryPhotoFrame = Ui.Panel(photo, Theme.Teal, 90, Theme.Gold, 6);
        victoryPhotoImage = Ui.Fill(photo, "Photo", 10, 10, 10, 10).AddComponent<RawImage>();
        victoryInitialText = Ui.Label(Ui.Fill(photo, "Initial"), string.Empty, 90, Theme.Cream, FontStyle.Bold);
        WinnerProfileButton = Ui.PillButton(v, "WinnerProfileButton", "Ver perfil", Theme.Teal, Theme.Cream, 30, 462, 200, 76, 30);
        WinnerProfileButton.Clicked += () =>
        {
            if (winnerProfile is { } w)
            {
                OpenProfile?.Invoke(w.Id, w.Name);
            }
        };

        BuildEmblem(v);
        var table = TableTemplate.Build(Ui.Box(v, "WinningTable", 250, 256, 480, 690), "Table", new Vector2(480, 690));
        winningTable = table;
        for (var p = 0; p < TableEncoding.PANELS; p++)
        {
            var panel = table.GetChild(p / 4).GetChild(p % 4);
            panel.GetChild(1).SetActive(false);
            panel.GetComponent<DraggableCardComponent>()!.Enabled = false;
            winningPictures.Add(panel.GetChild(0).GetComponent<Image>()!);
            winningGlows.Add(GameScreen.BuildPanelGlow(panel));
        }

        prizeLabel = Ui.Line(Ui.Box(v, "PrizeLabel", 30, 956, 920, 52), "Premio", 38, Theme.Teal, FontStyle.Bold);
        prizeAmount = Ui.Line(Ui.Box(v, "PrizeAmount", 30, 1004, 920, 124), string.Empty, 112, Theme.DeepRed, FontStyle.Bold);
        PrizeCount = prizeAmount.Node.AddComponent<CountUp>();

        victoryCounterTitle = Ui.Line(Ui.Box(v, "CounterTitle", 30, 1140, 690, 110), string.Empty, 40, Theme.Teal, FontStyle.Bold, Alignment.MiddleRight);
        var counter = Ui.Box(v, "CounterDisc", 740, 1140, 110, 110);
        Ui.Panel(counter, Theme.DeepRed, 55, Theme.Gold, 4);
        victoryCounterText = Ui.Line(Ui.Fill(counter, "Counter", 6, 0, 6, 0), string.Empty, 60, Theme.Cream, FontStyle.Bold);

        winnersBoard = Ui.Box(v, "Winners", 30, 1266, 920, 240);
        Ui.Line(Ui.Box(winnersBoard, "Title", 0, 0, 920, 52), "Ganadores de la mesa", 34, Theme.Ink, FontStyle.Bold);
        for (var i = 0; i < WinnersTally.BOARD_SIZE; i++)
        {
            winnerCells.Add(BuildWinnerCell(winnersBoard, i));
        }

        winnersBoard.SetActive(false);

        // Confetti over the card as it opens, a fiesta for every win.
        confetti = Ui.Fill(Panel, "ConfettiShower").AddComponent<Confetti>();
        Panel.SetActive(false);
    }

    /// <summary>One entry of the winners board: photo (or initial), name and wins; five to a row.</summary>
    private static (Node, Image, RawImage, Text, Text, Text) BuildWinnerCell(Node board, int i)
    {
        var cell = Ui.Box(board, "Winner" + i, i % WINNERS_PER_ROW * WINNER_CELL_STEP, 58 + (i / WINNERS_PER_ROW * 90), WINNER_CELL_WIDTH, 84);
        var avatar = Ui.Box(cell, "Avatar", 0, 14, 56, 56);
        var frame = Ui.Panel(avatar, Theme.Teal, 28, Theme.Gold, 3);
        var photo = Ui.Fill(avatar, "Photo", 4, 4, 4, 4).AddComponent<RawImage>();
        var initial = Ui.Label(Ui.Fill(avatar, "Initial"), string.Empty, 30, Theme.Cream, FontStyle.Bold);
        var name = Ui.Line(Ui.Box(cell, "Name", 62, 6, 114, 38), string.Empty, 26, Theme.Ink, FontStyle.Bold, Alignment.MiddleLeft);
        var wins = Ui.Line(Ui.Box(cell, "Wins", 62, 44, 114, 34), string.Empty, 26, Theme.DeepRed, FontStyle.Bold, Alignment.MiddleLeft);
        cell.SetActive(false);
        return (cell, frame, photo, initial, name, wins);
    }

    /// <summary>The streak emblem: a gold medal with its picture, the streak's count on a badge, a caption under it.</summary>
    private void BuildEmblem(Node card)
    {
        emblem = Ui.Box(card, "Emblems", 756, 262, 200, 270);
        var medal = Ui.Box(emblem, "Medal", 25, 0, 150, 150);
        Ui.Panel(medal, Theme.Gold, 75, Theme.DeepRed, 6);
        var inner = Ui.Box(medal, "Inner", 14, 14, 122, 122);
        Ui.Panel(inner, Theme.PaleGold, 61);
        emblemPicture = Ui.Fill(inner, "Picture", 16, 16, 16, 16).AddComponent<Image>();
        emblemPicture.PreserveAspect = true;
        emblemBadge = Ui.Box(emblem, "Badge", 130, 100, 64, 56);
        Ui.Panel(emblemBadge, Theme.DeepRed, 28, Theme.Gold, 3);
        emblemCount = Ui.Line(Ui.Fill(emblemBadge, "Count", 4, 0, 4, 0), string.Empty, 34, Theme.Cream, FontStyle.Bold);
        emblemCaption = Ui.Label(Ui.Box(emblem, "Caption", 0, 160, 200, 100), string.Empty, 30, Theme.DeepRed, FontStyle.Bold);
        emblemCaption.Overflow = TextOverflow.Ellipsis;
        emblem.SetActive(false);
    }

    /// <summary>Redraws what follows the room while the panel is up: the countdown, the emblem and the winners board.</summary>
    public void Refresh(RoomSeat s)
    {
        ArgumentNullException.ThrowIfNull(s);
        victoryCounterTitle.Content = s.VictoryTitle;
        victoryCounterText.Content = s.VictoryCounter;
        victoryCounterText.Node.Parent!.SetActive(s.VictoryCounter.Length > 0);
        RefreshWinnersBoard(s);
        var lastWinner = s.Room.lastWinner;
        var (picture, caption) = lastWinner.emblemType switch
        {
            WinStreak.WIN_STREAK => ("🔥", "¡Racha de " + lastWinner.winStreak.ToString(CultureInfo.InvariantCulture) + "!"),
            WinStreak.STREAK_KILLER => ("💥", "¡Rompió la racha!"),
            _ => (string.Empty, string.Empty),
        };
        emblem.SetActive(caption.Length > 0);
        emblemCaption.Content = caption;
        emblemPicture.Sprite = picture.Length > 0 ? EmojiPicture?.Invoke(picture) : null;
        emblemPicture.Enabled = emblemPicture.Sprite is not null;
        emblemBadge.SetActive(lastWinner.emblemType == WinStreak.WIN_STREAK);
        emblemCount.Content = lastWinner.winStreak.ToString(CultureInfo.InvariantCulture);
    }

    private void RefreshWinnersBoard(RoomSeat s)
    {
        var wins = s.WinnersTally.Board(s.PlayersList.ContainsKey);
        winnersBoard.SetActive(wins.Count > 0);
        for (var i = 0; i < winnerCells.Count; i++)
        {
            var (cell, frame, photo, initial, name, count) = winnerCells[i];
            cell.SetActive(i < wins.Count);
            if (i >= wins.Count)
            {
                continue;
            }

            // Each row of the board is centred under its title.
            var inRow = Math.Min(WINNERS_PER_ROW, wins.Count - (i / WINNERS_PER_ROW * WINNERS_PER_ROW));
            var left = (winnersBoard.Rect.SizeDelta.X - (inRow * WINNER_CELL_STEP) + (WINNER_CELL_STEP - WINNER_CELL_WIDTH)) / 2;
            cell.Rect.AnchoredPosition = new Vector2(left + (i % WINNERS_PER_ROW * WINNER_CELL_STEP), cell.Rect.AnchoredPosition.Y);

            var (id, won) = wins[i];
            var shown = s.PlayersList[id].name;
            name.Content = shown;
            count.Content = "×" + won.ToString(CultureInfo.InvariantCulture);
            ShowAvatar(PhotoOf, id, shown, frame, photo, initial);
        }
    }

    /// <summary>A player's photo in a round frame: the photo when known, else the initial (a bot's on its colour).</summary>
    internal static void ShowAvatar(Func<string, Texture?>? photoOf, string playerId, string name, Image frame, RawImage photo, Text initial)
    {
        var bot = BotIds.IsBot(playerId);
        var texture = bot ? null : photoOf?.Invoke(playerId);
        photo.Texture = texture;
        photo.Enabled = texture is not null;
        initial.Content = texture is not null ? string.Empty : bot ? "B" : name.Length > 0 ? name[..1].ToUpper(CultureInfo.InvariantCulture) : "?";
        frame.Color = bot ? BotDifficulties.GetDificultyColorFromBotId(playerId) : Theme.Teal;
    }

    /// <summary>
    /// The name the room shows for a claim's winner: a bot by the name the players list gives it (its claim's own name
    /// is the host's count of bots, which no other screen shows), a human by his row's name.
    /// </summary>
    public static string WinnerName(Globals.Buenas claim, IReadOnlyDictionary<string, Globals.Player> players)
    {
        if (BotIds.IsBot(claim.playerId))
        {
            return players.TryGetValue(claim.playerId, out var listed) ? listed.name : BotIds.DisplayName(claim.playerId);
        }

        return players.TryGetValue(claim.playerId, out var p) ? p.name : "Un jugador";
    }

    /// <summary>Fills the panel for the claim <paramref name="seat"/> accepted; <paramref name="seed"/> throws the confetti.</summary>
    public void Show(Globals.Buenas claim, RoomSeat seat, int seed)
    {
        ArgumentNullException.ThrowIfNull(claim);
        ArgumentNullException.ThrowIfNull(seat);
        var human = !BotIds.IsBot(claim.playerId);
        var name = WinnerName(claim, seat.PlayersList);
        VictoryWinnerName = name;
        victoryWinnerText.Content = claim.playerId == seat.PlayerId ? "¡Ganaste, " + name + "!" : "Ganó " + name;
        victoryTitleText.Content = claim.victoryType == VictoryPatterns.FULL_TABLE ? "¡LLENA!" : "¡BUENAS!";
        ShowAvatar(PhotoOf, claim.playerId, name, victoryPhotoFrame, victoryPhotoImage, victoryInitialText);
        var other = human && claim.playerId != seat.PlayerId && seat.PlayersList.ContainsKey(claim.playerId);
        winnerProfile = other ? (claim.playerId, name) : null;
        WinnerProfileButton.Node.SetActive(other);

        // A bot's winnings go to the room's pot; a human's to him.
        prizeLabel.Content = human ? "Premio" : "Al bote de la mesa";
        PrizeCount.Run(prizeAmount, seat.Prize, Money.Format);
        ShowWinningTable(claim);
        confetti.Play(seed);
    }

    /// <summary>The winning table: the pattern's panels lit, a chip landing on each in turn, the other panels dimmed.</summary>
    private void ShowWinningTable(Globals.Buenas claim)
    {
        foreach (var chip in winnerChipNodes)
        {
            chip.Destroy();
        }

        winnerChipNodes.Clear();
        patternStroke?.Destroy();
        patternStroke = null;
        var pattern = claim.victoryIndex is >= 0 and <= VictoryPatterns.FULL_TABLE_PATTERN ? VictoryPatterns.victoriesList[claim.victoryIndex] : [];
        var known = TableEncoding.TryParsePanels(claim.winningTable, int.MaxValue, out var winning);
        for (var i = 0; i < TableEncoding.PANELS; i++)
        {
            winningPictures[i].Sprite = known ? cardSprite(winning[i]) : null;
            winningPictures[i].Enabled = winningPictures[i].Sprite is not null;
            var lit = known && pattern.Contains(i);
            winningPictures[i].Color = lit || pattern.Count == 0 ? Color.White : Dimmed;
            winningGlows[i].SetActive(lit);
        }

        if (!known)
        {
            return;
        }

        var step = 0;
        if (claim.victoryIndex is >= 0 and < VictoryPatterns.CORNERS_PATTERN)
        {
            DrawPatternStroke(pattern, pattern.Count * PATTERN_CHIP_STEP);
        }

        foreach (var panel in pattern)
        {
            // Each chip sits on its panel, above the card's name, so it lands right whatever the panel's layout state.
            var holder = winningPictures[panel].Node.Parent!;
            var chip = new Node("WinnerChip", holder);
            var size = holder.Rect.SizeDelta;
            var y = ChipPlacement.AboveName(size.Y / 2, 0, size.Y, 56) - (size.Y / 2);
            chip.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, y), new Vector2(56, 56));
            GameScreen.BuildChip(chip);
            var pop = chip.AddComponent<PopScale>();
            pop.From = 0;
            pop.Seconds = 0.3f;
            pop.Ease = Ease.OutBack;
            pop.Play(step++ * PATTERN_CHIP_STEP);
            winnerChipNodes.Add(chip);
        }
    }

    /// <summary>A line's stroke from its first panel's middle to its last's, drawn once the chips have landed.</summary>
    private void DrawPatternStroke(IReadOnlyList<int> pattern, float delay)
    {
        Vector2 Centre(int panel)
        {
            var node = winningPictures[panel].Node.Parent!;
            return node.Parent!.Rect.AnchoredPosition + node.Rect.AnchoredPosition + (node.Rect.SizeDelta / 2);
        }

        var from = Centre(pattern[0]);
        var to = Centre(pattern[^1]);
        var stroke = new Node("PatternStroke", winningTable);
        stroke.Rect.Place(Vector2.Zero, new Vector2(0, 0.5f), from, new Vector2(0, 12));
        stroke.Rect.Rotation = MathF.Atan2(to.Y - from.Y, to.X - from.X) * 180 / MathF.PI;
        // See-through, so the names it crosses stay readable.
        Ui.Panel(stroke, Theme.Gold with { A = 150 }, 6).RaycastTarget = false;
        stroke.AddComponent<StrokeGrow>().Play(Vector2.Distance(from, to), delay);
        patternStroke = stroke;
    }
}
