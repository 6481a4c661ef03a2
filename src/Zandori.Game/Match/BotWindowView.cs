using System.Globalization;
using Zandori.Engine.Media;
using Zandori.Engine.Rendering;
using Zandori.Engine.Scene;
using Zandori.Engine.UI;
using Zandori.Game.Rooms;
using Zandori.Game.Shell.Templates;

namespace Zandori.Game.Match;

/// <summary>
/// The host's bot window: one quantity per difficulty with minus and plus buttons, kept within the room's free seats
/// and sixteen bots; confirming adds or removes bots to match. Main thread only.
/// </summary>
public sealed class BotWindowView
{
    private readonly Text[] quantityTexts = new Text[3];
    private readonly Text seatsText;
    private RoomSeat? seat;

    /// <param name="parent">The window's parent.</param>
    /// <param name="iconOf">The game's icons by name; without a bot picture the bots show their initial.</param>
    public BotWindowView(Node parent, Func<string, Texture?>? iconOf = null)
    {
        var botPicture = iconOf?.Invoke("Bot");
        Window = Ui.Fill(parent, "BotWindow");
        Ui.Panel(Window, Theme.Shade);
        var card = Ui.Box(Window, "Card", 90, 420, 900, 1080);
        Ui.Panel(card, Theme.Cream, 44, Theme.Gold, 8);
        // The ribbon inside the card's gold edge, round at the top only.
        Ui.Panel(Ui.Box(card, "RibbonBase", 8, 74, 884, 74), Theme.DeepRed);
        var ribbon = Ui.Box(card, "Ribbon", 8, 8, 884, 140);
        Ui.Panel(ribbon, Theme.DeepRed, 36);
        Ui.Label(Ui.Fill(ribbon, "Title"), "Bots de la mesa", 60, Theme.Gold, FontStyle.Bold);
        seatsText = Ui.Line(Ui.Box(card, "Seats", 30, 156, 840, 60), string.Empty, 34, Theme.Muted, FontStyle.Oblique);
        for (var d = 0; d < 3; d++)
        {
            var row = Ui.Box(card, "Difficulty" + d, 50, 230 + (d * 190), 800, 160);
            Ui.Panel(row, Theme.Paper, 30);
            // The bot's picture as the players list shows it, in the difficulty's colour, and what a bot of it plays.
            var dot = Ui.Box(row, "Colour", 24, 40, 80, 80);
            Ui.Panel(dot, BotDifficulties.dificultyColors[d], 40, Theme.Cream, 4);
            if (botPicture is not null)
            {
                Ui.Fill(dot, "BotPicture", 12, 12, 12, 12).AddComponent<RawImage>().Texture = botPicture;
            }
            else
            {
                Ui.Label(Ui.Fill(dot, "Initial"), "B", 40, Theme.Cream, FontStyle.Bold);
            }
            Ui.Line(Ui.Box(row, "Name", 124, 26, 270, 64), BotDifficulties.dificultyNames[d], 46, Theme.Ink, FontStyle.Bold, Alignment.MiddleLeft);
            var tables = BotDifficulties.dificultyTableQtys[d].ToString(CultureInfo.InvariantCulture) + " tablas por bot";
            Ui.Line(Ui.Box(row, "Tables", 124, 88, 270, 44), tables, 28, Theme.Teal, FontStyle.Bold, Alignment.MiddleLeft);
            var difficulty = d;
            var minus = HoldButton(row, "MinusButton", "−", Theme.DeepRed, 400, () => Step(difficulty, plus: false));
            quantityTexts[d] = Ui.Label(Ui.Box(row, "Quantity", 515, 0, 150, 160), "0", 64, Theme.DeepRed, FontStyle.Bold);
            var plus = HoldButton(row, "PlusButton", "+", Theme.Teal, 670, () => Step(difficulty, plus: true));
            PlusButtons.Add(plus);
            MinusButtons.Add(minus);
        }

        ResetButton = Ui.PillButton(card, "ResetButton", "Quitar todos", Theme.Paper, Theme.DeepRed, 60, 830, 370, 110, 42);
        ResetButton.Clicked += () =>
        {
            Quantities.Set(0, 0, 0);
            Refresh();
        };
        ConfirmButton = Ui.PillButton(card, "ConfirmButton", "Confirmar", Theme.Gold, Theme.DeepRed, 470, 830, 370, 110, 46);
        ConfirmButton.Clicked += OnConfirmBots;
        CloseButton = Ui.PillButton(card, "CloseButton", "Cerrar", Theme.Cream, Theme.Muted, 300, 960, 300, 90, 38);
        CloseButton.Clicked += CloseWindow;
        Window.SetActive(false);
    }

    public Node Window { get; }

    public BotQuantities Quantities { get; } = new();

    public List<HoldRepeat> PlusButtons { get; } = [];

    public List<HoldRepeat> MinusButtons { get; } = [];

    public Button ConfirmButton { get; }

    public Button ResetButton { get; }

    public Button CloseButton { get; }

    public void OpenBotWindow(RoomSeat hostSeat)
    {
        seat = hostSeat;
        var bots = hostSeat.Host?.MyBots ?? [];
        Quantities.Set(bots.Count(b => b.Dificulty == 0), bots.Count(b => b.Dificulty == 1), bots.Count(b => b.Dificulty == 2));
        Window.SetActive(true);
        Window.SetAsLastSibling();
        Refresh();
    }

    public void CloseWindow() => Window.SetActive(false);

    /// <summary>A minus or plus button: it steps while held (no click handler, so the hold owns the touch).</summary>
    private static HoldRepeat HoldButton(Node row, string name, string caption, Color fill, float x, Func<bool> step)
    {
        var node = Ui.Box(row, name, x, 30, 110, 100);
        node.Tag = "DificultyButton";
        Ui.Panel(node, fill, 50);
        Ui.Label(Ui.Fill(node, "Label"), caption, 72, Theme.Cream, FontStyle.Bold);
        var hold = node.AddComponent<HoldRepeat>();
        hold.Step = step;
        return hold;
    }

    private bool Step(int difficulty, bool plus)
    {
        if (seat is null)
        {
            return false;
        }

        var stepped = Quantities.Step(difficulty, plus, seat.Room.maxPlayers, seat.Humans);
        Refresh();

        // Minus keeps repeating at 0, as holding it there changes nothing; plus stops at the last free seat.
        return stepped;
    }

    private void OnConfirmBots()
    {
        if (seat?.Host is { } host)
        {
            var q = Quantities.Quantities;
            seat.StartRoutine(host.ConfirmBots(q[0], q[1], q[2]));
        }

        CloseWindow();
    }

    private void Refresh()
    {
        for (var d = 0; d < 3; d++)
        {
            TextPulse.Set(quantityTexts[d], Quantities.Quantities[d].ToString(CultureInfo.InvariantCulture));
        }

        if (seat is not null)
        {
            var free = Quantities.GetAvailableBotSlots(seat.Room.maxPlayers, seat.Humans);
            seatsText.Content = $"Asientos libres: {Math.Max(0, free)}  ·  {Counted.Of(seat.Humans, "jugador", "jugadores")} de {seat.Room.maxPlayers}";
        }
    }
}
