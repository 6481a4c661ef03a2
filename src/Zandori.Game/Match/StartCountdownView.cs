/*
 * Builds the countdown panel's whole node tree once, in the constructor, and afterwards only
 * overwrites its contents. Refresh copies the seat's current values into the text lines, the speed
 * slider and the victory pictures kept in fields. It neither shows the panel nor follows the room,
 * so the owner activates Panel and calls Refresh again whenever the count or the room changes.
 */
using Zandori.Engine.Rendering;
using Zandori.Engine.Scene;
using Zandori.Engine.UI;
using Zandori.Game.Rooms;
using Zandori.Game.Shell;
using Zandori.Game.Shell.Templates;

namespace Zandori.Game.Match;

/// <summary>
/// The panel over the game screen while a game's start is counted down: the count, who plays (players, bots,
/// spectators when there are any), the room's speed and victory types as their pictures, the bet, the prize and the pot.
/// </summary>
public sealed class StartCountdownView
{
    private readonly Text counter;
    private readonly Text heads;
    private readonly Text bet;
    private readonly Text prize;
    private readonly CantadaSlider speed;
    private readonly VictoryTypeButtons victoryTypes;

    public StartCountdownView(Node root)
    {
        Panel = Ui.Fill(root, "StartGameCounterPanel");
        Ui.Panel(Panel, Theme.Shade);
        // Centred across a 1080-unit canvas: 120 + 840 leaves 120 on the right.
        var card = Ui.Box(Panel, "Card", 120, 520, 840, 800);
        Ui.Panel(card, Theme.Cream, 44, Theme.Gold, 8);
        Ui.Line(Ui.Box(card, "Title", 30, 36, 780, 80), "¡La partida comienza!", 54, Theme.DeepRed, FontStyle.Bold);
        counter = Ui.Label(Ui.Box(card, "Counter", 0, 120, 840, 240), string.Empty, 200, Theme.Teal, FontStyle.Bold);
        heads = Ui.Line(Ui.Box(card, "PlayersCounts", 30, 370, 780, 56), string.Empty, 36, Theme.Ink, FontStyle.Bold);
        var rules = Ui.Box(card, "Rules", 40, 450, 760, 110);
        Ui.Panel(rules, Theme.Paper, 30);
        speed = CantadaSlider.Build(rules, "CantadaSlider", 24, 25, 300, 60);
        // Width and Build must get the same 14 and 12, or the right-hand margin below no longer
        // holds.
        var width = VictoryTypeButtons.Width(14, 12);
        // Right-aligned, mirroring the slider's inset of 24: a width of 300 would start at 436 and
        // end at 736 of 760.
        victoryTypes = VictoryTypeButtons.Build(rules, "VictoryTypeButtons", 760 - 24 - width, 13, 14, 12);
        bet = Ui.Line(Ui.Box(card, "BetPerTable", 30, 584, 780, 56), string.Empty, 36, Theme.DeepRed, FontStyle.Bold);
        var prizeBar = Ui.Box(card, "Prize", 40, 660, 760, 96);
        Ui.Panel(prizeBar, Theme.DeepRed, 30);
        prize = Ui.Line(Ui.Fill(prizeBar, "Text", 24, 0, 24, 0), string.Empty, 40, Theme.Gold, FontStyle.Bold);
        Panel.SetActive(false);
    }

    public Node Panel { get; }

    /// <summary>The count shown.</summary>
    public string Counter => counter.Content;

    public void Refresh(RoomSeat s)
    {
        ArgumentNullException.ThrowIfNull(s);
        var room = s.Room;
        counter.Content = s.StartCountdownText;
        // Players and bots are listed even at zero; spectators add a third part only above zero.
        var counts = new List<string> { Counted.Of(s.PlayersWithTables, "jugador", "jugadores"), Counted.Of(s.BotCount, "bot", "bots") };
        if (s.Spectators > 0)
        {
            counts.Add(Counted.Of(s.Spectators, "espectador", "espectadores"));
        }

        heads.Content = string.Join("  ·  ", counts);
        speed.Set(room.cantadaSpeed);
        victoryTypes.Set(room.victoryTypes);
        bet.Content = "Apuesta " + Money.Format(room.betPerTable) + " por tabla";
        // Settlement.Prize sums stakes without the pot, which Settlement.Plan pays a human winner
        // as a separate move, hence two amounts.
        prize.Content = "Premio " + Money.Format(s.Prize) + "  ·  Bote " + Money.Format(room.accumulatedCoins);
    }
}
