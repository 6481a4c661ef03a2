using System.Collections;
using System.Globalization;
using Zandori.Engine.Json;
using Zandori.Engine.Logging;
using Zandori.Game.Match;
using Zandori.Game.Shell;
using Zandori.Tree.Client;

namespace Zandori.Game.Rooms;

// One game on this client: starting it, the calls, marking, the victory check and progress reports.
public sealed partial class RoomSeat
{
    /// <summary>Experience by victory type: line, corners, centre, full table.</summary>
    public static readonly IReadOnlyList<float> victoryExperience = [10, 10, 10, 20];

    private IEnumerator InitGame(bool fromLobby)
    {
        Log.Message("===STARTING GAME=== . " + fromLobby);
        InitGameTime = ctx.Now;
        yield return null;
        if (Ended || ClosedLobby)
        {
            yield break;
        }

        if (fromLobby)
        {
            StartRefreshCurrentPrivateRoom();
        }

        GameInitialized = InGame = true;
        CalledCards.Clear();
        LastWinningTable = (0, 0);
        InGameDisconnectedPlayers.Clear();
        StartCountdownText = string.Empty;
        StartCountdownShown = true;
        if (SelectedTables.Count == 0)
        {
            IsPlaying = false;
            SpectatorMode = true;
            ctx.Prompts.Show(new RoomPrompt("Modo espectadore", "El juego ya comenzó.\nElige tus tablas y espera a que termine la partida", Globals.PromptType.ConfirmMessage, string.Empty, Globals.PromptColors.Pink));
            TableSelectionOpen = true;
            StartCountdownShown = false;
            UpdateTablesQty(0);
        }
        else
        {
            if (!IsPlaying)
            {
                UpdateTablesQty(SelectedTables.Count);
            }

            IsPlaying = true;
            SpectatorMode = false;
        }

        VictoryShown = false;
        Buenas = null;
        BuenasButtonShown = false;
        VictoryIndex = -1;
        foreach (var t in MyTables)
        {
            t.ResetTable();
        }

        if (IsHost)
        {
            Host!.OnInitGame();
        }

        Raise();
    }

    /// <summary>The game screen's listeners: the claim and the called cards (kept across games).</summary>
    private void StartRefreshCurrentPrivateRoom()
    {
        buenasListener?.Stop();
        buenasListener = ctx.Tree.Reference(TreePaths.RoomBuenas(RoomId)).Listen(l =>
        {
            l.ValueChanged += Handle_PrivateRoomBuenas_ValueChanged;
            l.Failed += e => Log.Error(e.Message);
        });
        calledCardsListener?.Stop();
        calledCardsListener = ctx.Tree.Reference(TreePaths.RoomCalledCards(RoomId)).Listen(l =>
        {
            l.ChildAdded += Handle_CalledCards_ChildAdded;
            l.Failed += e => Log.Error(e.Message);
        });
    }

    private void Handle_CalledCards_ChildAdded(TreeChildEvent e)
    {
        // Only the host writes calls; a value that is not a card of this deck is ignored rather than shown.
        // A card called twice, or past the deck's size, is ignored too: the calls stay the deck's at most.
        var value = e.Snapshot.GetLong(-1);
        if (!RoomRecordReader.IsNewCall(value, CalledCards, ctx.DeckSize))
        {
            Log.Warning("Ignored a call that is not a new card of the deck: " + Zandori.Engine.UI.TextCut.Line(e.Snapshot.RawJson, 40));
            return;
        }

        var card = (int)value;
        CalledCards.Add(card);
        StartCountdownShown = false;
        CardCalled?.Invoke(card);
        Raise();
    }

    /// <summary>A touch began on the game screen: the inactivity watch counts from here.</summary>
    public void NoteTouch() => InGameLastTouchTime = ctx.Now;

    /// <summary>Whether a touch on a panel may mark it now (a game runs, the player plays, no victory pending, no countdown).</summary>
    public bool CanMark => InGame && VictoryIndex < 0 && IsPlaying && !StartCountdownShown;

    /// <summary>A touch on a panel of one of the player's selected tables; true when it placed a mark.</summary>
    public bool OnTouchPanel(PlayTable table, int panel)
    {
        ArgumentNullException.ThrowIfNull(table);
        if (!CanMark || !CalledCards.Contains(table.Cards[panel]) || !table.Mark(panel))
        {
            return false;
        }

        StartRoutine(VictoryCheck(MyKey, null, table));
        Raise();
        return true;
    }

    /// <summary>Checks a table after a new mark; a human's victory raises the Buenas button, a bot's makes it claim.</summary>
    internal IEnumerator VictoryCheck(string fbKey, BotPlayer? bot, PlayTable table)
    {
        yield return null;
        if (!GameInitialized || !InGame)
        {
            Log.Message("Game not initialized");
            yield break;
        }

        var result = VictoryChecker.Check(table.CheckedPanels(), Room.victoryTypes, PlayingFullTableVictory);
        if (result.IsVictory)
        {
            if (bot is null)
            {
                VictoryIndex = result.VictoryIndex;
                LastPlayedTable = table;
                ShowBuenasButton();
            }
            else
            {
                bot.VictoryIndex = result.VictoryIndex;
                bot.LastPlayedTable = table;
                Log.Message("BOT WON");
                Host?.OnBotGritarBuenas(bot);
            }
        }

        if (!result.HasProgress)
        {
            yield break;
        }

        var best = bot?.LastWinningTable ?? LastWinningTable;
        if (VictoryChecker.IsBetterProgress(best, result.MaxCount, result.Ties))
        {
            if (bot is null)
            {
                LastWinningTable = (result.MaxCount, result.Ties);
            }
            else
            {
                bot.LastWinningTable = (result.MaxCount, result.Ties);
                bot.LastPlayedTable ??= table;
            }

            StartRoutine(UpdateCheckedPanelsFb(fbKey, table.CheckedPanels(), result.RankPoints, 0));
        }

        Raise();
    }

    private void ShowBuenasButton()
    {
        BuenasButtonShown = true;
        var shown = ctx.Settings?.GetInt("BuenasShownTimes", -1) ?? buenasShownTimes;
        BuenasIndicatorShown = shown < 5;
        if (BuenasIndicatorShown)
        {
            buenasShownTimes = shown + 1;
            ctx.Settings?.SetInt("BuenasShownTimes", shown + 1);
        }

        Raise();
    }

    private int buenasShownTimes = -1;

    /// <summary>
    /// The Buenas button. The claim is written only while no claim is stored for the game (a compare-and-set), so a
    /// near-simultaneous second claim loses and every client follows the same winner.
    /// </summary>
    public void GritarBuenas()
    {
        if (!BuenasButtonShown || LastPlayedTable is not { } table || VictoryIndex < 0)
        {
            return;
        }

        BuenasButtonShown = false;
        var claim = new Globals.Buenas
        {
            playerId = ctx.PlayerId,
            winningTable = table.PanelsText,
            winningTableId = table.TableKey ?? string.Empty,
            victoryIndex = VictoryIndex,
            victoryType = VictoryPatterns.VictoryTypeOf(VictoryIndex),
        };
        WriteClaim(claim, "Buenas screamed");
        Raise();
    }

    internal void WriteClaim(Globals.Buenas claim, string done)
    {
        RememberWrittenClaim(claim);
        var node = Zandori.Tree.Data.TreeJson.Parse(RecordJson.ToJson(claim)).WithPriority(Zandori.Tree.Data.TreeNode.FromLong(1));
        ctx.Tree.Reference(TreePaths.RoomBuenas(RoomId))
            .TransactionAsync(current => current.Exists ? TransactionUpdate.Abort : TransactionUpdate.SetTo(node))
            .Then(dispatcher, done, result =>
            {
                if (result is { Committed: false })
                {
                    Log.Message("A claim was already stored; this one lost the race");
                }
            });
    }

    private void Handle_PrivateRoomBuenas_ValueChanged(TreeSnapshot snapshot)
    {
        if (VictoryShown)
        {
            Log.Message("You can't win! there's a winner already! D:");
            return;
        }

        if (!snapshot.Exists || Ended || ClosedLobby)
        {
            return;
        }

        var claim = RecordJson.FromJson<Globals.Buenas>(snapshot.RawJson);
        if (ClaimChecker.Problem(claim, ClaimFacts()) is { } problem)
        {
            RefuseClaim(claim, problem);
            return;
        }

        Buenas = claim;
        Log.Message("===*** Game time: " + (ctx.Now - InitGameTime).ToString("0.0", CultureInfo.InvariantCulture) + " - Winner: " + claim.playerId + " ***===");
        if (IsHost)
        {
            Host!.OnClaimAccepted(claim);
        }

        VictoryShown = true;
        InGame = false;
        BuenasButtonShown = false;
        ClaimAccepted?.Invoke(claim);
        Raise();
    }

    private void StartFullTableGame()
    {
        PlayingFullTableVictory = true;
        InGame = true;
        VictoryShown = false;
        BuenasButtonShown = false;
        VictoryIndex = -1;
        Buenas = null;
        Host?.OnStartFullTableGame();
    }

    /// <summary>Reports a player's (or bot's) progress to the room for the rank panels.</summary>
    internal IEnumerator UpdateCheckedPanelsFb(string fbKey, List<int> checkedPanels, float rankPoints, float delay)
    {
        if (delay > 0)
        {
            yield return new Zandori.Engine.Routines.WaitForSeconds(delay);
        }

        if (ClosedLobby || Ended || fbKey.Length == 0 || !PlayersByKey.ContainsKey(fbKey))
        {
            yield break;
        }

        var update = new Dictionary<string, object?> { ["checkedPanels"] = checkedPanels.Count == 0 ? null : checkedPanels, ["rankPoints"] = rankPoints };
        ctx.Tree.Reference(TreePaths.RoomPlayer(RoomId, fbKey)).UpdateAsync(update).Then(dispatcher, "Checked panels updated");
    }
}
