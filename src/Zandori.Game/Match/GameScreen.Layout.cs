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
    private PopScale lastCardPop = null!;
    private readonly List<Image> lastCalls = [];
    private Text lastCardName = null!;
    private Text counterText = null!;
    private readonly List<List<Image>> historyGrids = [];
    private Node pagesRow = null!;
    private Text buenasHint = null!;
    private Text statusText = null!;
    private StartCountdownView startCountdown = null!;
    private Text pauseText = null!;

    private void Build()
    {
        var bg = root.GetComponent<Image>() ?? root.AddComponent<Image>();
        bg.Color = Theme.DeepRed;

        // Header: room, prize and pot, head counts.
        var header = Ui.Box(root, "Header", 0, 0, 1080, 150);
        Ui.Panel(header, Theme.DarkRed);
        Ui.Box(header, "Rule", 0, 144, 1080, 6).AddComponent<Image>().Color = Theme.Gold;
        titleText = Ui.Line(Ui.Box(header, "Title", 30, 10, 620, 70), "Lotería", 44, Theme.Cream, FontStyle.Bold, Alignment.MiddleLeft);
        countsText = Ui.Line(Ui.Box(header, "Counts", 30, 78, 620, 56), string.Empty, 30, Theme.PaleGold, FontStyle.Regular, Alignment.MiddleLeft);
        var prize = Ui.Box(header, "Prize", 660, 16, 390, 118);
        Ui.Panel(prize, Theme.Cream, 24, Theme.Gold, 4);
        prizeText = Ui.Label(Ui.Box(prize, "PrizeText", 16, 6, 358, 60), "PREMIO $0", 40, Theme.DeepRed, FontStyle.Bold);
        potText = Ui.Label(Ui.Box(prize, "PotText", 16, 64, 358, 46), "Bote $0", 30, Theme.DarkTeal, FontStyle.Bold);

        // The caller: the called card large, its name, the counter, the last calls readable beside it, and the whole
        // history in two small grids, each room for one more than its share so a whole deck fits.
        var caller = Ui.Box(root, "Caller", 24, 164, 1032, 472);
        Ui.Panel(caller, Theme.Paper, 30, Theme.Gold, 5);
        var halo = Ui.Box(caller, "LastCardGlow", 8, 4, 320, 464);
        Ui.Panel(halo, new Color(0xFF, 0xD5, 0x4F, 90), 26, Theme.Gold, 6).RaycastTarget = false;
        halo.AddComponent<GlowPulse>();
        var cardFrame = new Node("LastCard", caller);
        cardFrame.Rect.Place(Vector2.Zero, new Vector2(0.5f, 0.5f), new Vector2(168, 236), new Vector2(296, 444));
        Ui.Panel(cardFrame, Theme.DarkRed, 18, Theme.Gold, 4);
        lastCardImage = Ui.Fill(cardFrame, "Picture", 8, 8, 8, 8).AddComponent<Image>();
        lastCardImage.PreserveAspect = true;
        lastCardImage.Enabled = false;
        // The card fills the caller's height, so it pops from only a little larger: it never covers the header or the row below.
        lastCardPop = cardFrame.AddComponent<PopScale>();
        lastCardPop.From = 1.05f;
        lastCardName = Ui.Line(Ui.Box(caller, "CardName", 344, 16, 530, 72), "¡Corre y se va!", 50, Theme.DeepRed, FontStyle.Bold, Alignment.MiddleLeft);
        var counter = Ui.Box(caller, "CounterChip", 884, 24, 128, 56);
        Ui.Panel(counter, Theme.DarkRed, 28);
        counterText = Ui.Line(Ui.Fill(counter, "Counter", 6, 0, 6, 0), "0/54", 32, Theme.PaleGold, FontStyle.Bold);
        var strip = Ui.Box(caller, "LastCalls", 344, 98, 668, 188);
        for (var i = 0; i < LAST_CALLS; i++)
        {
            var cell = Ui.Box(strip, "Call" + i, i * 136, 0, 124, 186);
            Ui.Panel(cell, new Color(0xF1, 0xE4, 0xC8), 12);
            var pic = Ui.Fill(cell, "Picture", 4, 4, 4, 4).AddComponent<Image>();
            pic.PreserveAspect = true;
            pic.Enabled = false;
            // Older calls fade a little, so the eye reads the strip from the newest.
            pic.Color = new Color(255, 255, 255, (byte)(255 - (i * 22)));
            lastCalls.Add(pic);
        }

        for (var g = 0; g < 2; g++)
        {
            var grid = Ui.Box(caller, "CalledCardsGrid" + g, 344 + (g * 340), 300, 328, 160);
            Ui.Panel(grid, new Color(0xF1, 0xE4, 0xC8), 14);
            var cells = new List<Image>();
            for (var i = 0; i < HISTORY_COLUMNS * HISTORY_ROWS; i++)
            {
                var cell = Ui.Box(grid, "History" + i, 4 + (i % HISTORY_COLUMNS * 35.6f), 4 + (i / HISTORY_COLUMNS * 51), 34, 50);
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
            var holder = Ui.Box(root, slot == 0 ? "TableUpContainer" : "TableDownContainer", 20 + (slot * 530), 650, TableSize.X, TableSize.Y);
            var table = TableTemplate.Build(holder, "Table", TableSize);
            var pictures = new List<Image>();
            var covers = new List<Node>();
            var glows = new List<Node>();
            for (var p = 0; p < TableEncoding.PANELS; p++)
            {
                var panel = table.GetChild(p / 4).GetChild(p % 4);
                pictures.Add(panel.GetChild(0).GetComponent<Image>()!);
                covers.Add(panel.GetChild(1));
                panel.GetChild(1).SetActive(false);
                glows.Add(BuildPanelGlow(panel));
                // The panel's drag component belongs to the table builder, which shares the template.
                panel.GetComponent<DraggableCardComponent>()!.Enabled = false;
                var touch = panel.AddComponent<PanelTouch>();
                touch.TablePosition = slot;
                touch.Panel = p;
                touch.Touched = OnPanelTouched;
            }

            slots.Add((table, pictures, covers, glows));
        }

        pagesRow = Ui.Box(root, "PageButtons", 20, 1400, 1040, 110);
        var status = Ui.Box(root, "StatusStrip", 140, 1546, 800, 104);
        Ui.Panel(status, new Color(0x6B, 0x0F, 0x22, 220), 55, Theme.Gold, 3);
        statusText = Ui.Label(Ui.Fill(status, "Text", 20, 0, 20, 0), string.Empty, 38, Theme.PaleGold, FontStyle.Bold);
        BuenasButton = Ui.PillButton(root, "BuenasButton", "¡BUENAS!", Theme.Gold, Theme.DeepRed, 240, 1520, 600, 164, 84);
        Ui.Panel(BuenasButton.Node.GetChild(0), Color.Transparent);
        // It grows from its middle when it appears, a halo breathing around it.
        BuenasButton.Node.Rect.Place(Vector2.Zero, new Vector2(0.5f, 0.5f), new Vector2(540, 1602), new Vector2(600, 164));
        var buenasHalo = Overhang.On(Ui.Fill(BuenasButton.Node, "Halo", -14, -14, -14, -14), "the halo breathes around the button");
        buenasHalo.SetSiblingIndex(0);
        Ui.Panel(buenasHalo, new Color(0xFF, 0xD5, 0x4F, 110), 96, Theme.Cream, 5).RaycastTarget = false;
        buenasHalo.AddComponent<GlowPulse>().Period = 0.8f;
        buenasAppear = BuenasButton.Node.AddComponent<PopScale>();
        buenasAppear.From = 0;
        buenasAppear.Seconds = 0.21f;
        buenasAppear.Ease = Ease.Linear;
        buenasHint = Ui.Label(Ui.Box(root, "BuenasHint", 140, 1690, 800, 60), "¡Tócalo antes que nadie!", 34, Theme.PaleGold, FontStyle.Oblique);
        BuenasButton.Clicked += () => seat?.GritarBuenas();
        ExitButton = Ui.PillButton(root, "ExitButton", "Salir", Theme.Cream, Theme.DeepRed, 0, 0, 240, BAR_HEIGHT, BAR_FONT);
        ExitButton.Clicked += () => seat?.OnExitPrivateRoom();
        RulesButton = Ui.PillButton(root, "ChangeRulesButton", "Reglas", Theme.Cream, Theme.DeepRed, 0, 0, 240, BAR_HEIGHT, BAR_FONT);
        RulesButton.Node.SetActive(false);
        LobbyButton = Ui.PillButton(root, "HideLobbyButton", "Mesa", Theme.Cream, Theme.DeepRed, 0, 0, 240, BAR_HEIGHT, BAR_FONT);
        LobbyButton.Node.SetActive(false);
        TablesButton = Ui.PillButton(root, "SelectTableButton", "Mis tablas", Theme.Teal, Theme.Cream, 0, 0, 240, BAR_HEIGHT, BAR_FONT);
        TablesButton.Clicked += () =>
        {
            if (seat is not null)
            {
                seat.TableSelectionOpen = true;
                seat.NoteTouch();
                TablesRequested?.Invoke();
            }
        };

        buttonRow = root.AddComponent<ButtonRow>();
        buttonRow.Left = 24;
        buttonRow.Top = 1784;
        buttonRow.Width = 1032;
        buttonRow.Height = BAR_HEIGHT;
        buttonRow.Gap = 12;
        buttonRow.Buttons.AddRange([ExitButton.Node, RulesButton.Node, LobbyButton.Node, TablesButton.Node]);
        buttonRow.Arrange();
        BuildRankPanels();
        BuildOverlays();
    }

    private const float BAR_HEIGHT = 104;

    // The page buttons' row ends where the rank panels begin.
    private const float PAGE_ROW_WIDTH = 550;
    private const float BAR_FONT = 36;
    private ButtonRow buttonRow = null!;
    private PopScale buenasAppear = null!;

    /// <summary>The host's rules button; the application opens the rules editor with it.</summary>
    public Button RulesButton { get; private set; } = null!;

    /// <summary>"Mesa": brings the lobby down over the game; the application shows it while a game screen is up.</summary>
    public Button LobbyButton { get; private set; } = null!;

    /// <summary>The player asked for the table selection (the lobby slides down over the game).</summary>
    public event Action? TablesRequested;

    private void BuildOverlays()
    {
        SpectatorPanel = Ui.Box(root, "SpectatorPanel", 140, 1526, 800, 170);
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

        Victory = new VictoryPanelView(root, CardSprite);

        // The way out stays within reach over every panel, the victory panel of a game that never goes on included.
        ExitButton.Node.SetAsLastSibling();
    }

    /// <summary>The glow over a panel that holds the called card, not marked yet: inside the panel, under no touch.</summary>
    internal static Node BuildPanelGlow(Node panel)
    {
        var glow = Ui.Fill(panel, "Glow");
        var image = Ui.Panel(glow, new Color(0xFF, 0xE0, 0x6A, 70), panel.Rect.SizeDelta.X * 0.08f, new Color(0xFF, 0xD0, 0x3A), 7);
        image.RaycastTarget = false;
        glow.AddComponent<GlowPulse>().Period = 0.9f;
        glow.SetActive(false);
        return glow;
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
            // The buttons share the row left of the rank panels; many pages make them smaller, never past the panels.
            var step = Math.Min(TablePages.PageButtonSize(pages) * 1.2f, PAGE_ROW_WIDTH / pages);
            var size = Math.Min(TablePages.PageButtonSize(pages), step - 6);
            var button = Ui.PillButton(pagesRow, "Page" + i, (i + 1).ToString(CultureInfo.InvariantCulture), PageColor(i, pages), Theme.Cream, i * step, (110 - size) / 2, size, size, size * 0.4f);
            button.Node.Tag = "GameChangeTableButton";
            var missed = Overhang.On(Ui.Box(button.Node, "Missed", size - 40, -14, 50, 50), "the missed-card count sits on the page button's corner");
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
