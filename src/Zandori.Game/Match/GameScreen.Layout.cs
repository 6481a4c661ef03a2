using System.Globalization;
using System.Numerics;
using Zandori.Engine.Rendering;
using Zandori.Engine.Scene;
using Zandori.Engine.UI;
using Zandori.Game.Shell.Templates;

namespace Zandori.Game.Match;

// Building the screen's nodes once.
public sealed partial class GameScreen
{
    private Text titleText = null!;
    private Text prizeText = null!;
    private Text potText = null!;
    private Text countsText = null!;
    private Image lastCardImage = null!;
    private Text lastCardName = null!;
    private Text counterText = null!;
    private readonly List<List<Image>> historyGrids = [];
    private Node pagesRow = null!;
    private Text buenasHint = null!;
    private Text statusText = null!;
    private StartCountdownView startCountdown = null!;
    private Text pauseText = null!;
    private Text victoryTitleText = null!;
    private Text victoryWinnerText = null!;
    private RawImage victoryPhotoImage = null!;
    private Text victoryInitialText = null!;
    private Image victoryPhotoFrame = null!;
    private (string Id, string Name)? winnerProfile;
    private Text victoryCounterTitle = null!;
    private Text victoryCounterText = null!;
    private Text winnersText = null!;
    private Text emblemText = null!;
    private readonly List<Image> winningPictures = [];

    private void Build()
    {
        var bg = root.GetComponent<Image>() ?? root.AddComponent<Image>();
        bg.Color = Theme.DeepRed;

        // Header: room, prize and pot, head counts.
        var header = Ui.Box(root, "Header", 0, 0, 1080, 150);
        Ui.Panel(header, Theme.DarkRed);
        Ui.Box(header, "Rule", 0, 144, 1080, 6).AddComponent<Image>().Color = Theme.Gold;
        titleText = Ui.Line(Ui.Box(header, "Title", 30, 10, 620, 70), "Lotería", 44, Theme.Cream, FontStyle.Bold, Alignment.MiddleLeft);
        countsText = Ui.Label(Ui.Box(header, "Counts", 30, 78, 620, 56), string.Empty, 30, Theme.PaleGold, FontStyle.Regular, Alignment.MiddleLeft);
        countsText.Wrap = false;
        var prize = Ui.Box(header, "Prize", 660, 16, 390, 118);
        Ui.Panel(prize, Theme.Cream, 24, Theme.Gold, 4);
        prizeText = Ui.Label(Ui.Box(prize, "PrizeText", 16, 6, 358, 60), "PREMIO $0", 40, Theme.DeepRed, FontStyle.Bold);
        potText = Ui.Label(Ui.Box(prize, "PotText", 16, 64, 358, 46), "Bote $0", 30, Theme.DarkTeal, FontStyle.Bold);

        // The caller: the last card, its name, the counter and the history.
        var caller = Ui.Box(root, "Caller", 24, 170, 1032, 420);
        Ui.Panel(caller, Theme.Paper, 30, Theme.Gold, 5);
        var cardFrame = Ui.Box(caller, "LastCard", 24, 20, 250, 375);
        Ui.Panel(cardFrame, Theme.DarkRed, 18, Theme.Gold, 4);
        lastCardImage = Ui.Fill(cardFrame, "Picture", 8, 8, 8, 8).AddComponent<Image>();
        lastCardImage.PreserveAspect = true;
        lastCardImage.Enabled = false;
        lastCardName = Ui.Label(Ui.Box(caller, "CardName", 300, 24, 700, 80), "¡Corre y se va!", 50, Theme.DeepRed, FontStyle.Bold, Alignment.MiddleLeft);
        counterText = Ui.Label(Ui.Box(caller, "Counter", 300, 100, 700, 56), "0/54", 36, Theme.Muted, FontStyle.Oblique, Alignment.MiddleLeft);
        // The history: two grids side by side, each room for one more than its share so a whole deck fits.
        for (var g = 0; g < 2; g++)
        {
            var grid = Ui.Box(caller, "CalledCardsGrid" + g, 300 + (g * 362), 178, 350, 192);
            Ui.Panel(grid, new Color(0xF1, 0xE4, 0xC8), 14);
            var cells = new List<Image>();
            for (var i = 0; i < HISTORY_COLUMNS * HISTORY_ROWS; i++)
            {
                var cell = Ui.Box(grid, "History" + i, 6 + (i % HISTORY_COLUMNS * 37.6f), 6 + (i / HISTORY_COLUMNS * 60), 36, 56);
                var pic = Ui.Fill(cell, "Picture", 0, 0, 0, 0).AddComponent<Image>();
                pic.PreserveAspect = true;
                pic.Enabled = false;
                cells.Add(pic);
            }

            historyGrids.Add(cells);
        }

        // Two tables per page, chips above them.
        for (var slot = 0; slot < TablePages.TABLES_PER_PAGE; slot++)
        {
            var holder = Ui.Box(root, slot == 0 ? "TableUpContainer" : "TableDownContainer", 20 + (slot * 530), 610, TableSize.X, TableSize.Y);
            var table = TableTemplate.Build(holder, "Table", TableSize);
            var pictures = new List<Image>();
            var covers = new List<Node>();
            for (var p = 0; p < TableEncoding.PANELS; p++)
            {
                var panel = table.GetChild(p / 4).GetChild(p % 4);
                pictures.Add(panel.GetChild(0).GetComponent<Image>()!);
                covers.Add(panel.GetChild(1));
                panel.GetChild(1).SetActive(false);
                // The panel's drag component belongs to the table builder, which shares the template.
                panel.GetComponent<DraggableCardComponent>()!.Enabled = false;
                var touch = panel.AddComponent<PanelTouch>();
                touch.TablePosition = slot;
                touch.Panel = p;
                touch.Touched = OnPanelTouched;
            }

            slots.Add((table, pictures, covers));
        }

        pagesRow = Ui.Box(root, "PageButtons", 20, 1370, 1040, 110);
        var status = Ui.Box(root, "StatusStrip", 140, 1530, 800, 110);
        Ui.Panel(status, new Color(0x6B, 0x0F, 0x22, 220), 55, Theme.Gold, 3);
        statusText = Ui.Label(Ui.Fill(status, "Text", 20, 0, 20, 0), string.Empty, 38, Theme.PaleGold, FontStyle.Bold);
        BuenasButton = Ui.PillButton(root, "BuenasButton", "¡BUENAS!", Theme.Gold, Theme.DeepRed, 240, 1500, 600, 170, 84);
        Ui.Panel(BuenasButton.Node.GetChild(0), Color.Transparent);
        buenasHint = Ui.Label(Ui.Box(root, "BuenasHint", 140, 1676, 800, 60), "¡Tócalo antes que nadie!", 34, Theme.PaleGold, FontStyle.Oblique);
        BuenasButton.Clicked += () => seat?.GritarBuenas();
        ExitButton = Ui.PillButton(root, "ExitButton", "Salir", Theme.Cream, Theme.DeepRed, 30, 1770, 300, 110, 44);
        ExitButton.Clicked += () => seat?.OnExitPrivateRoom();
        TablesButton = Ui.PillButton(root, "SelectTableButton", "Mis tablas", Theme.Teal, Theme.Cream, 750, 1770, 300, 110, 44);
        TablesButton.Clicked += () =>
        {
            if (seat is not null)
            {
                seat.TableSelectionOpen = true;
                seat.NoteTouch();
                TablesRequested?.Invoke();
            }
        };

        RulesButton = Ui.PillButton(root, "ChangeRulesButton", "Reglas", Theme.Cream, Theme.DeepRed, 390, 1770, 300, 110, 44);
        RulesButton.Node.SetActive(false);
        BuildRankPanels();
        BuildOverlays();
    }

    /// <summary>The host's rules button; the application opens the rules editor with it.</summary>
    public Button RulesButton { get; private set; } = null!;

    /// <summary>The player asked for the table selection (the lobby slides down over the game).</summary>
    public event Action? TablesRequested;

    private void BuildOverlays()
    {
        SpectatorPanel = Ui.Box(root, "SpectatorPanel", 140, 1500, 800, 170);
        Ui.Panel(SpectatorPanel, Theme.DarkTeal, 40, Theme.PaleGold, 4);
        Ui.Label(Ui.Fill(SpectatorPanel, "Text", 20, 10, 20, 10), "Modo espectador\nElige tus tablas para la siguiente partida", 36, Theme.Cream, FontStyle.Bold);
        SpectatorPanel.SetActive(false);

        startCountdown = new StartCountdownView(root);
        StartCountdownPanel = startCountdown.Panel;

        PausePanel = Ui.Fill(root, "PausePanel");
        Ui.Panel(PausePanel, Theme.Shade);
        var pause = Ui.Box(PausePanel, "Card", 120, 760, 840, 360);
        Ui.Panel(pause, Theme.Cream, 40, Theme.Teal, 8);
        pauseText = Ui.Label(Ui.Fill(pause, "Text", 30, 20, 30, 20), string.Empty, 46, Theme.Ink);
        pauseText.RichText = true;
        PausePanel.SetActive(false);

        VictoryPanel = Ui.Fill(root, "VictoryPanel");
        Ui.Panel(VictoryPanel, Theme.Shade);
        var v = Ui.Box(VictoryPanel, "Card", 60, 260, 960, 1400);
        Ui.Panel(v, Theme.Cream, 48, Theme.Gold, 10);
        var ribbon = Ui.Box(v, "Ribbon", 0, 0, 960, 150);
        Ui.Panel(ribbon, Theme.DeepRed, 48);
        victoryTitleText = Ui.Label(Ui.Fill(ribbon, "Title"), "¡BUENAS!", 86, Theme.Gold, FontStyle.Bold);
        victoryWinnerText = Ui.Line(Ui.Box(v, "Winner", 30, 160, 900, 90), string.Empty, 54, Theme.DeepRed, FontStyle.Bold);
        var photo = Ui.Box(v, "WinnerPhoto", 40, 280, 190, 190);
        var photoFrame = Ui.Panel(photo, Theme.Teal, 95, Theme.Gold, 6);
        victoryPhotoImage = Ui.Fill(photo, "Photo", 10, 10, 10, 10).AddComponent<RawImage>();
        victoryInitialText = Ui.Label(Ui.Fill(photo, "Initial"), string.Empty, 90, Theme.Cream, FontStyle.Bold);
        victoryPhotoFrame = photoFrame;
        WinnerProfileButton = Ui.PillButton(v, "WinnerProfileButton", "Ver perfil", Theme.Teal, Theme.Cream, 30, 490, 210, 80, 32);
        WinnerProfileButton.Clicked += () =>
        {
            if (winnerProfile is { } w)
            {
                OpenProfile?.Invoke(w.Id, w.Name);
            }
        };
        var emblem = Ui.Box(v, "Emblems", 700, 250, 240, 120);
        Ui.Panel(emblem, Theme.Gold, 30, Theme.DeepRed, 4);
        emblemText = Ui.Label(Ui.Fill(emblem, "Text", 10, 6, 10, 6), string.Empty, 30, Theme.DeepRed, FontStyle.Bold);
        emblem.SetActive(false);
        var table = TableTemplate.Build(Ui.Box(v, "WinningTable", 250, 260, 460, 660), "Table", new Vector2(460, 660));
        for (var p = 0; p < TableEncoding.PANELS; p++)
        {
            var panel = table.GetChild(p / 4).GetChild(p % 4);
            panel.GetChild(1).SetActive(false);
            panel.GetComponent<DraggableCardComponent>()!.Enabled = false;
            winningPictures.Add(panel.GetChild(0).GetComponent<Image>()!);
        }

        victoryCounterTitle = Ui.Label(Ui.Box(v, "CounterTitle", 0, 940, 960, 70), string.Empty, 44, Theme.Teal, FontStyle.Bold);
        victoryCounterText = Ui.Label(Ui.Box(v, "Counter", 0, 1000, 960, 150), string.Empty, 130, Theme.DeepRed, FontStyle.Bold);
        winnersText = Ui.Label(Ui.Box(v, "Winners", 40, 1160, 880, 210), string.Empty, 34, Theme.Ink);
        winnersText.Overflow = TextOverflow.Ellipsis;
        VictoryPanel.SetActive(false);

        // The way out stays within reach over every panel, the victory panel of a game that never goes on included.
        ExitButton.Node.SetAsLastSibling();
    }

    private void EnsurePageButtons(int pages)
    {
        // A new page count changes every button's colour and size: they are all made again.
        if (pageButtons.Count != pages)
        {
            foreach (var b in pageButtons)
            {
                b.Button.Node.Destroy();
            }

            pageButtons.Clear();
        }

        while (chipLayers.Count < Math.Max(1, pages))
        {
            var layer = Ui.Fill(root, "ChipsLayer" + chipLayers.Count);
            layer.SetSiblingIndex(pagesRow.SiblingIndex);
            chipLayers.Add(layer);
        }

        while (pageButtons.Count < pages)
        {
            var i = pageButtons.Count;
            var size = TablePages.PageButtonSize(pages);
            var button = Ui.PillButton(pagesRow, "Page" + i, (i + 1).ToString(CultureInfo.InvariantCulture), PageColor(i, pages), Theme.Cream, i * Math.Min(size * 1.2f, 1040f / pages), (110 - size) / 2, size, size, size * 0.4f);
            button.Node.Tag = "GameChangeTableButton";
            var missed = Ui.Box(button.Node, "Missed", size - 40, -14, 50, 50);
            Ui.Panel(missed, Theme.Gold, 25, Theme.DeepRed, 3);
            var missedText = Ui.Label(Ui.Fill(missed, "Text"), "0", 28, Theme.DeepRed, FontStyle.Bold);
            missed.SetActive(false);
            var page = i;
            button.Node.AddComponent<PageButtonTouch>().Touched = () => ChangeTablesPage(page);
            pageButtons.Add((button, missed, missedText));
        }
    }

    /// <summary>The page colours of the table selection: the first gradient over the first half of the pages, the second over the rest.</summary>
    internal static Color PageColor(int page, int pages)
    {
        Color[] g0 = [new(0xF4, 0x43, 0x36), new(0xE9, 0x1E, 0x63), new(0x9C, 0x27, 0xB0), new(0x67, 0x3A, 0xB7), new(0x3F, 0x51, 0xB5), new(0x21, 0x96, 0xF3), new(0x03, 0xA9, 0xF4), new(0x00, 0xBC, 0xD4)];
        Color[] g1 = [new(0xFF, 0x57, 0x22), new(0xFF, 0x98, 0x00), new(0xFF, 0xC1, 0x07), new(0xFF, 0xEB, 0x3B), new(0xCD, 0xDC, 0x39), new(0x8B, 0xC3, 0x4A), new(0x4C, 0xAF, 0x50), new(0x00, 0x96, 0x88)];
        var last = pages - 1;
        if (last <= 0)
        {
            return g0[0];
        }

        var f = (float)page / last;
        return f <= 0.5f ? Sample(g0, 2 * f) : Sample(g1, 2 * (f - 0.5f));
    }

    private static Color Sample(Color[] keys, float t)
    {
        var x = Math.Clamp(t, 0, 1) * (keys.Length - 1);
        var i = Math.Min((int)x, keys.Length - 2);
        var f = x - i;
        Color a = keys[i], b = keys[i + 1];
        return new Color((byte)(a.R + ((b.R - a.R) * f)), (byte)(a.G + ((b.G - a.G) * f)), (byte)(a.B + ((b.B - a.B) * f)));
    }
}
