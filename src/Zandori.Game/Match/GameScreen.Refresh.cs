using System.Globalization;
using System.Numerics;
using Zandori.Engine.UI;
using Zandori.Game.Rooms;
using Zandori.Game.Shell;
using Zandori.Game.Shell.Templates;

namespace Zandori.Game.Match;

// Redrawing the screen from the seat.
public sealed partial class GameScreen
{
    private readonly List<Engine.Scene.Node> winnerChipNodes = [];
    private double lastGameTime = -1;
    private bool lastFullTable;

    /// <summary>The card names shown beside the called card, by index; null shows the number.</summary>
    public Func<int, string>? CardName { get; set; }

    public void ChangeTablesPage(int page)
    {
        seat?.NoteTouch();
        if (page == CurrentTablesPage || page < 0 || page >= Math.Max(1, pageButtons.Count))
        {
            return;
        }

        var from = CurrentTablesPage;
        CurrentTablesPage = page;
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
        if (s.InitGameTime != lastGameTime || (s.PlayingFullTableVictory != lastFullTable && !s.PlayingFullTableVictory))
        {
            // A new game: marks are gone, so are the chips.
            lastGameTime = s.InitGameTime;
            foreach (var layer in chipLayers)
            {
                layer.DestroyChildren();
            }
        }

        lastFullTable = s.PlayingFullTableVictory;
        titleText.Content = "Mesa: " + room.name;
        countsText.Content = $"{s.PlayersWithTables} jugadores · {s.BotCount} bots · {s.Spectators} espectadores";
        statusText.Node.Parent!.SetActive(!s.BuenasButtonShown && !s.SpectatorMode);
        statusText.Content = s.InGame
            ? (s.VictoryIndex >= 0 ? "¡Completaste! Grita ¡Buenas!" : "Marca las cartas que se canten")
            : s.GameInitialized ? "Esperando la siguiente partida" : "La partida empieza pronto";
        prizeText.Content = "PREMIO " + Money.Format(s.Prize);
        potText.Content = "Bote " + Money.Format(room.accumulatedCoins);

        var called = s.CalledCards;
        var last = called.Count > 0 ? called[^1] : -1;
        lastCardImage.Sprite = CardSprite(last);
        lastCardImage.Enabled = lastCardImage.Sprite is not null;
        lastCardName.Content = last < 0 ? (s.InGame ? "¡Corre y se va!" : "Lotería") : CardName?.Invoke(last) ?? "Carta " + (last + 1);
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
        if (CurrentTablesPage >= Math.Max(1, pages))
        {
            CurrentTablesPage = 0;
        }

        for (var slot = 0; slot < slots.Count; slot++)
        {
            var position = (CurrentTablesPage * TablePages.TABLES_PER_PAGE) + slot;
            var (table, pictures, covers) = slots[slot];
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
            }
        }

        for (var i = 0; i < chipLayers.Count; i++)
        {
            chipLayers[i].SetActive(i == CurrentTablesPage);
        }

        var marks = s.SelectedTables.Select(t => (TableMarks?)t.ToMarks()).ToList();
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
        if (s.VictoryShown)
        {
            victoryCounterTitle.Content = s.VictoryTitle;
            victoryCounterText.Content = s.VictoryCounter;
            winnersText.Content = WinnersBoard(s);
            var lastWinner = s.Room.lastWinner;
            emblemText.Content = lastWinner.emblemType switch
            {
                WinStreak.WIN_STREAK => "¡Racha de " + lastWinner.winStreak + " victorias!",
                WinStreak.STREAK_KILLER => "¡Rompió la racha!",
                _ => string.Empty,
            };
            emblemText.Node.Parent!.SetActive(emblemText.Content.Length > 0);
        }
    }

    private void OnClaimAccepted(Globals.Buenas claim)
    {
        if (seat is null)
        {
            return;
        }

        var human = claim.botName.Length == 0;
        var name = human ? (seat.PlayersList.TryGetValue(claim.playerId, out var p) ? p.name : "Un jugador") : claim.botName;
        victoryWinnerText.Content = claim.playerId == seat.PlayerId ? "¡Ganaste, " + name + "!" : "Ganó " + name;
        victoryTitleText.Content = claim.victoryType == VictoryPatterns.FULL_TABLE ? "¡LLENA!" : "¡BUENAS!";
        ShowWinner(claim, human, name);
        foreach (var chip in winnerChipNodes)
        {
            chip.Destroy();
        }

        winnerChipNodes.Clear();
        if (TableEncoding.TryParsePanels(claim.winningTable, int.MaxValue, out var winning))
        {
            for (var i = 0; i < TableEncoding.PANELS; i++)
            {
                winningPictures[i].Sprite = CardSprite(winning[i]);
                winningPictures[i].Enabled = winningPictures[i].Sprite is not null;
            }

            if (claim.victoryIndex is >= 0 and <= VictoryPatterns.FULL_TABLE_PATTERN)
            {
                foreach (var panel in VictoryPatterns.victoriesList[claim.victoryIndex])
                {
                    // Each chip sits on its panel, so it lands right whatever the panel's layout state.
                    var chip = new Engine.Scene.Node("WinnerChip", winningPictures[panel].Node.Parent!);
                    chip.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(60, 60));
                    BuildChip(chip);
                    winnerChipNodes.Add(chip);
                }
            }
        }

        Refresh();
    }

    private static string WinnersBoard(RoomSeat s)
    {
        var wins = s.WinnersTally.Board(s.PlayersList.ContainsKey)
            .Select(w => (Name: TextCut.Line(s.PlayersList[w.PlayerId].name, WINNER_NAME_CHARACTERS), w.Count)).ToList();
        if (wins.Count == 0)
        {
            return string.Empty;
        }

        return "Ganadores de la mesa\n" + string.Join("   ", wins.Select(w => w.Name + " ×" + w.Count));
    }

    internal static string VictoryNames(string victoryTypes) => string.Join(" + ", VictoryPatterns.ParseVictoryTypes(victoryTypes).Select(t => t switch
    {
        VictoryPatterns.LINE => "Línea",
        VictoryPatterns.CORNERS => "Esquinas",
        VictoryPatterns.CENTER => "Centro",
        _ => "Llena",
    }));

    /// <summary>The winner's photo (or initial, or the bot's colour) and, for another human, the profile button.</summary>
    private void ShowWinner(Globals.Buenas claim, bool human, string name)
    {
        var photo = human ? PhotoOf?.Invoke(claim.playerId) : null;
        victoryPhotoImage.Texture = photo;
        victoryPhotoImage.Enabled = photo is not null;
        victoryInitialText.Content = photo is not null ? string.Empty : human ? (name.Length > 0 ? name[..1].ToUpper(CultureInfo.InvariantCulture) : "?") : "B";
        victoryPhotoFrame.Color = human ? Theme.Teal : BotDifficulties.GetDificultyColorFromBotId(claim.playerId);
        var other = human && claim.playerId != seat?.PlayerId && seat?.PlayersList.ContainsKey(claim.playerId) == true;
        winnerProfile = other ? (claim.playerId, name) : null;
        WinnerProfileButton.Node.SetActive(other);
    }
}
