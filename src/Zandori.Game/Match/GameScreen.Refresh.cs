/*
 * Redraws the whole game screen from the bound seat's state. Refresh runs when a seat is bound, on
 * the seat's Changed event, after an accepted claim and after a page change; it rewrites texts,
 * pictures and visibility, so it can be repeated at any time. A few remembered values
 * (lastGameTime, lastFullTable, shownCard) let it tell a real change from a repeat, so that chips
 * are cleared and the card pops only when they should. ChangeTablesPage sets the page, lets
 * Refresh fill the same table slots with the new tables and then slides them in.
 */
using System.Globalization;
using System.Numerics;
using Zandori.Game.Rooms;
using Zandori.Game.Shell;

namespace Zandori.Game.Match;

// Redrawing the screen from the seat.
public sealed partial class GameScreen
{
    /// <summary>
    /// Bind sets this back to -1 so that the next Refresh normally sees a new game and clears chips
    /// left from the previous seat.
    /// </summary>
    private double lastGameTime = -1;
    /// <summary>
    /// Index of the called card at the last redraw, -1 for none; compared in Refresh to decide
    /// whether the card pops.
    /// </summary>
    private int shownCard = -1;
    private bool lastFullTable;

    /// <summary>The card names shown beside the called card, by index; null shows the number.</summary>
    public Func<int, string>? CardName { get; set; }

    public void ChangeTablesPage(int page)
    {
        // Counted as a touch even when the page turns out to be the current one or out of range.
        seat?.NoteTouch();
        // The valid range follows the buttons made by the last Refresh. With no buttons, the
        // maximum of 1 leaves page 0 as the only valid page.
        if (page == CurrentTablesPage || page < 0 || page >= Math.Max(1, pageButtons.Count))
        {
            return;
        }

        var from = CurrentTablesPage;
        CurrentTablesPage = page;
        // Must run before the slide: the slots are reused for every page, so they have to hold the
        // new tables, and the new chip layer has to be visible, when the movement starts.
        Refresh();

        // Going to a higher page the new tables come from the right, to a lower one from the left.
        var nodes = slots.Select(s => s.Table.Parent!).Append(chipLayers[Math.Min(page, chipLayers.Count - 1)]).ToList();
        pageSlide.Slide(nodes, page > from ? PAGE_SLIDE_OFFSET : -PAGE_SLIDE_OFFSET);
    }

    public void Refresh()
    {
        if (seat is not { } s)
        {
            return;
        }

        var room = s.Room;
        // Chips go when the game's start time changes or when the full-table phase ends (true last
        // time, false now). Entering that phase with the same start time keeps them, because the
        // marks carry on.
        if (s.InitGameTime != lastGameTime || (s.PlayingFullTableVictory != lastFullTable && !s.PlayingFullTableVictory))
        {
            // A new game: marks are gone, so are the chips.
            lastGameTime = s.InitGameTime;
            foreach (var layer in chipLayers)
            {
                layer.DestroyChildren();
            }
        }

        // Stored only after the comparison above; earlier, the end of the phase could not be
        // noticed.
        lastFullTable = s.PlayingFullTableVictory;
        titleText.Content = "Mesa: " + room.name;
        countsText.Content = HeadCounts(s.PlayersWithTables, s.BotCount, s.Spectators);
        statusText.Node.Parent!.SetActive(!s.BuenasButtonShown && !s.SpectatorMode);
        statusText.Content = s.InGame
            ? (s.VictoryIndex >= 0 ? "¡Completaste! Grita ¡Buenas!" : "Marca las cartas que se canten")
            : s.GameInitialized ? "Esperando la siguiente partida" : "La partida empieza pronto";
        prizeText.Content = "PREMIO " + Money.Format(s.Prize);
        potText.Content = "Bote " + Money.Format(room.accumulatedCoins);

        var called = s.CalledCards;
        // -1 stands for no card yet; CardSprite turns it into null, which switches the image off
        // below.
        var last = called.Count > 0 ? called[^1] : -1;
        lastCardImage.Sprite = CardSprite(last);
        lastCardImage.Enabled = lastCardImage.Sprite is not null;
        // The number fallback counts from 1: index 4 without a name reads "Carta 5".
        lastCardName.Content = last < 0 ? (s.InGame ? "¡Corre y se va!" : "Lotería") : CardName?.Invoke(last) ?? "Carta " + (last + 1);
        // An empty call list resets shownCard to -1, so a new game opening with the card that
        // ended the last one still pops.
        if (last != shownCard)
        {
            // A new call pops in; the same card redrawn does not.
            shownCard = last;
            if (last >= 0)
            {
                lastCardPop.Play();
            }
        }

        for (var i = 0; i < lastCalls.Count; i++)
        {
            // Skips the newest call, which has the large picture. With 4 calls, i = 0, 1, 2 give
            // positions 2, 1, 0 and i = 3 gives -1, a blank cell.
            var at = called.Count - 2 - i;
            lastCalls[i].Sprite = at >= 0 ? CardSprite(called[at]) : null;
            lastCalls[i].Enabled = lastCalls[i].Sprite is not null;
        }

        counterText.Content = called.Count.ToString(CultureInfo.InvariantCulture) + "/" + cards.Count.ToString(CultureInfo.InvariantCulture);
        var (first, second) = CalledCardHistory.Grids(called);
        foreach (var (cells, entries) in new[] { (historyGrids[0], first), (historyGrids[1], second) })
        {
            for (var i = 0; i < cells.Count; i++)
            {
                cells[i].Sprite = i < entries.Count ? CardSprite(entries[i]) : null;
                cells[i].Enabled = cells[i].Sprite is not null;
            }
        }

        var pages = TablePages.PageCount(s.SelectedTables.Count);
        EnsurePageButtons(pages);
        // The player may now have fewer tables than when the page was chosen; going back to page 0
        // keeps the slots below from all being empty.
        if (CurrentTablesPage >= Math.Max(1, pages))
        {
            CurrentTablesPage = 0;
        }

        for (var slot = 0; slot < slots.Count; slot++)
        {
            // With two tables per page, page 1 slot 0 is table 2. For a player with 3 tables, slot
            // 1 of that page is position 3, past the end, and is hidden.
            var position = (CurrentTablesPage * TablePages.TABLES_PER_PAGE) + slot;
            var (table, pictures, covers, glows) = slots[slot];
            var shown = position < s.SelectedTables.Count;
            table.Parent!.SetActive(shown);
            if (!shown)
            {
                continue;
            }

            var t = s.SelectedTables[position];
            for (var p = 0; p < TableEncoding.PANELS; p++)
            {
                pictures[p].Sprite = CardSprite(t.Cards[p]);
                pictures[p].Enabled = pictures[p].Sprite is not null;
                covers[p].SetActive(false);
                // My panels that hold the card just called, not marked yet, glow until marked or the next call.
                glows[p].SetActive(s.CanMark && last >= 0 && t.Cards[p] == last && !t.IsMarked(p));
            }
        }

        // Each page has its own chip layer, only shown or hidden here, so chips are still in place
        // when the player returns to a page.
        for (var i = 0; i < chipLayers.Count; i++)
        {
            chipLayers[i].SetActive(i == CurrentTablesPage);
        }

        var marks = s.SelectedTables.Select(t => (TableMarks?)t.ToMarks()).ToList();
        // Indexed by page button below, so the result needs an entry for each button that
        // EnsurePageButtons keeps.
        var missed = TablePages.MissedCardsPerPage(s.CalledCards, marks, pages);
        for (var i = 0; i < pageButtons.Count; i++)
        {
            var (button, missedPanel, missedText) = pageButtons[i];
            var current = i == CurrentTablesPage;
            button.Node.Rect.Scale = new Vector2(current ? 1.15f : 1f);
            missedPanel.SetActive(s.InGame && s.IsPlaying && missed[i] > 0);
            missedText.Content = missed[i].ToString(CultureInfo.InvariantCulture);
        }

        RefreshRankPanels(s);
        // Checked before the general SetActive below so that the appearing animation plays once,
        // on the change from hidden to shown, and does not restart on each redraw.
        if (s.BuenasButtonShown && !BuenasButton.Node.ActiveSelf)
        {
            BuenasButton.Node.SetActive(true);
            buenasAppear.Play();
        }

        BuenasButton.Node.SetActive(s.BuenasButtonShown);
        // The host may change the rules during a game (the room pauses), but not on the way to, or in, the full-table
        // phase, which goes on with the game it follows.
        RulesButton.Node.SetActive(s.IsHost && !s.FullTableComing && s.State != RoomStates.FULL_TABLE_GAME);
        RulesButton.Interactable = !s.PauseShown;
        TablesButton.Interactable = !s.FullTableComing;
        buenasHint.Node.SetActive(s.BuenasButtonShown && s.BuenasIndicatorShown);
        SpectatorPanel.SetActive(s.SpectatorMode && !s.VictoryShown);
        StartCountdownPanel.SetActive(s.StartCountdownShown && s.InGame);
        startCountdown.Refresh(s);
        PausePanel.SetActive(s.PauseShown);
        pauseText.Content = s.PauseText;
        VictoryPanel.SetActive(s.VictoryShown);
        // The panel's contents are redrawn only while it is shown.
        if (s.VictoryShown)
        {
            Victory.Refresh(s);
        }
    }

    /// <summary>The header's head counts: "1 jugador · 2 bots", spectators only when there are some.</summary>
    public static string HeadCounts(int players, int bots, int spectators)
    {
        var parts = new List<string> { Count(players, "jugador", "jugadores"), Count(bots, "bot", "bots") };
        if (spectators > 0)
        {
            parts.Add(Count(spectators, "espectador", "espectadores"));
        }

        return string.Join(" · ", parts);
    }

    /// <summary>
    /// Only exactly 1 takes the singular, so zero reads "0 bots".
    /// </summary>
    private static string Count(int n, string one, string many) => n.ToString(CultureInfo.InvariantCulture) + " " + (n == 1 ? one : many);

    /// <summary>
    /// Joins the names in the order the parser returns them: a line and then corners give "Línea +
    /// Esquinas". Any type other than the three listed is named "Llena", so a new pattern needs its
    /// own case here.
    /// </summary>
    internal static string VictoryNames(string victoryTypes) => string.Join(" + ", VictoryPatterns.ParseVictoryTypes(victoryTypes).Select(t => t switch
    {
        VictoryPatterns.LINE => "Línea",
        VictoryPatterns.CORNERS => "Esquinas",
        VictoryPatterns.CENTER => "Centro",
        _ => "Llena",
    }));
}
