using System.Collections;
using Zandori.Engine.Logging;
using Zandori.Engine.Routines;
using Zandori.Game.Match;
using Zandori.Game.Shell;
using Zandori.Tree.Client;

namespace Zandori.Game.Rooms;

/// <summary>
/// The host's duties in his room: starting, the countdowns that drive every client, the caller, accepting a claim
/// (settlement, streak, winners), bots and the pot. Main thread only; routines are owned by the seat, so ending the
/// seat stops them all.
/// </summary>
public sealed partial class RoomHost
{
    private readonly RoomContext ctx;
    private readonly RoomSeat seat;
    private readonly List<int> callableCards = [];
    private RoutineHandle? countdownRoutine;
    private RoutineHandle? cardCallerRoutine;
    private TreeListener? potListener;

    internal RoomHost(RoomContext ctx, RoomSeat seat)
    {
        this.ctx = ctx;
        this.seat = seat;
    }

    public List<BotPlayer> MyBots { get; } = [];

    /// <summary>The id of the room's accumulative player; "" until the first bot.</summary>
    public string BotsAccumulativePlayerFbId { get; private set; } = string.Empty;

    /// <summary>The pot as the host last applied it.</summary>
    public long PotBalance { get; private set; }

    /// <summary>Every coin move this host issued, oldest first (the demo prints them).</summary>
    public List<CoinMove> IssuedMoves { get; } = [];

    public bool IsCalling => cardCallerRoutine is { IsDone: false };

    public IReadOnlyList<int> CallableCards => callableCards;

    private TreeReference StateRef => ctx.Tree.Reference(TreePaths.RoomState(seat.RoomId));

    internal void Enter()
    {
        MyBots.Clear();
        BotsAccumulativePlayerFbId = string.Empty;
        potListener?.Stop();
        potListener = null;
    }

    /// <summary>The start button: every client opens its game screen on "PreparingGame".</summary>
    public void OnStartGame() => SetState(RoomStates.PREPARING_GAME, "Room state changed");

    /// <summary>Pauses the room while the host changes its rules: the calls, the bots and any pending bot claim stop.</summary>
    public void PauseGame(string reason)
    {
        StopCountdown();
        StopCaller();
        StopBots();
        SetState(RoomStates.Paused(reason), "Room state changed");
    }

    public void OnKickPlayer(string fbKey)
    {
        if (fbKey.Length == 0 || fbKey == seat.MyKey)
        {
            return;
        }

        ctx.Tree.Reference(TreePaths.RoomPlayer(seat.RoomId, fbKey)).RemoveAsync().Then(seat.Dispatcher, "Player kicked");
    }

    internal void SetState(string state, string done, Action? next = null) =>
        StateRef.SetAsync(state, 1).Then(seat.Dispatcher, done, next);

    internal void OnInitGame()
    {
        callableCards.Clear();
        callableCards.AddRange(Enumerable.Range(0, ctx.DeckSize));
        StopCountdown();
        countdownRoutine = seat.StartRoutine(StartGameCountdown());
        foreach (var bot in MyBots)
        {
            StartPlaySimulation(bot, resetTables: true);
        }
    }

    private IEnumerator StartGameCountdown()
    {
        yield return new WaitForSeconds(1);
        for (var k = RoomStates.START_GAME_TIMER; k >= 1; k--)
        {
            SetState(RoomStates.WithCount(RoomStates.GAME_START_COUNTDOWN, k), "Room state changed");
            yield return new WaitForSeconds(1);
        }

        yield return null;
        SetState(RoomStates.IN_GAME, "StartGame", PrepareCardCaller);
    }

    /// <summary>Clears the previous game's calls and claim, then starts calling.</summary>
    private void PrepareCardCaller()
    {
        if (seat.Ended)
        {
            return;
        }

        ctx.Tree.Reference(TreePaths.RoomCalledCards(seat.RoomId)).RemoveAsync().Then(seat.Dispatcher, "Old cartas cantdas removed", () =>
            ctx.Tree.Reference(TreePaths.RoomBuenas(seat.RoomId)).RemoveAsync().Then(seat.Dispatcher, "Old buenas removed", InitCardCaller));
    }

    private void InitCardCaller()
    {
        if (seat.Ended || !seat.InGame)
        {
            return;
        }

        StopCaller();
        cardCallerRoutine = seat.StartRoutine(CardCaller());
    }

    private IEnumerator CardCaller()
    {
        yield return null;
        var calls = ctx.Tree.Reference(TreePaths.RoomCalledCards(seat.RoomId));
        while (true)
        {
            if (callableCards.Count == 0)
            {
                Log.Message("GAME ENDED!!!");
                yield break;
            }

            var position = ctx.Random.Next(callableCards.Count);
            var card = callableCards[position];
            callableCards.RemoveAt(position);
            calls.Push().SetAsync(card, 1).Then(seat.Dispatcher, "Card called");
            yield return new WaitForSeconds(Math.Max(0.5f, seat.Room.cantadaSpeed));
        }
    }

    /// <summary>The host's part of an accepted claim: stop calling, count down, settle, record the winner.</summary>
    internal void OnClaimAccepted(Globals.Buenas claim)
    {
        StopCaller();
        StopBots();
        var fullTableNext = VictoryPatterns.ParseVictoryTypes(seat.Room.victoryTypes).Contains(VictoryPatterns.FULL_TABLE)
            && !seat.PlayingFullTableVictory;
        if (fullTableNext)
        {
            StopCountdown();
            countdownRoutine = seat.StartRoutine(FullTableGameCounter());
        }
        else
        {
            // With the bots' progress reset 4.2 seconds in, as the players reset their own.
            StartNextGameCounter();
        }

        // The stakes, the pot, the streak and the winner in one multi-path update: a host that drops in the middle
        // leaves either the whole settlement or none of it.
        var settlement = new Dictionary<string, object?>();
        Settle(claim, settlement);
        var last = seat.Room.lastWinner;
        var (streak, emblem) = WinStreak.Next(last.playerId, last.winStreak, claim.playerId);
        if (emblem == WinStreak.STREAK_KILLER)
        {
            Log.Message("==STREAK KILLER==");
        }

        AddGameWinner(settlement, claim.playerId, streak, emblem);
        ctx.Tree.Root.UpdateAsync(settlement).Then(seat.Dispatcher, "Game settled: " + claim.playerId);
    }

    /// <summary>After a won game, or after new rules during play: 15 seconds, then "InGame".</summary>
    public void StartNextGameCounter()
    {
        StopCountdown();
        foreach (var bot in MyBots)
        {
            seat.StartRoutine(seat.UpdateCheckedPanelsFb(bot.FbKey, [], 0, 4.2f));
        }

        countdownRoutine = seat.StartRoutine(NextGameCounter());
    }

    private IEnumerator NextGameCounter()
    {
        yield return null;
        for (var k = RoomStates.NEXT_GAME_TIMER; k >= 1; k--)
        {
            SetState(RoomStates.WithCount(RoomStates.WAITING_NEXT_GAME, k), "Status updated");
            yield return new WaitForSeconds(1);
        }

        yield return null;
        SetState(RoomStates.IN_GAME, "Status updated");
    }

    private IEnumerator FullTableGameCounter()
    {
        yield return null;
        for (var k = RoomStates.FULL_TABLE_TIMER; k >= 1; k--)
        {
            SetState(RoomStates.WithCount(RoomStates.WAITING_FULL_TABLE_GAME, k), "Status updated");
            yield return new WaitForSeconds(1);
        }

        yield return null;

        // The phase's claim must find the node empty: the first claim goes before the phase begins.
        ctx.Tree.Reference(TreePaths.RoomBuenas(seat.RoomId)).RemoveAsync().Then(seat.Dispatcher, "Old buenas removed", () =>
            SetState(RoomStates.FULL_TABLE_GAME, "Status updated"));
    }

    internal void OnStartFullTableGame()
    {
        foreach (var bot in MyBots)
        {
            StartPlaySimulation(bot, resetTables: false);
        }

        InitCardCaller();
    }

    /// <summary>Updates the room's last winner and adds one entry to its winners, in one update.</summary>
    public void InsertGameWinner(string playerId, int newWinStreak, string emblemType)
    {
        var update = new Dictionary<string, object?>();
        AddGameWinner(update, playerId, newWinStreak, emblemType);
        ctx.Tree.Root.UpdateAsync(update).Then(seat.Dispatcher, "Updater last winner");
    }

    /// <summary>The root-relative writes of a new last winner and its winners entry.</summary>
    private void AddGameWinner(Dictionary<string, object?> update, string playerId, int newWinStreak, string emblemType)
    {
        var room = TreePaths.Room(seat.RoomId);
        update[room + "/lastWinner/playerId"] = playerId;
        update[room + "/lastWinner/winStreak"] = newWinStreak;
        update[room + "/lastWinner/emblemType"] = emblemType;
        update[TreePaths.RoomWinners(seat.RoomId) + "/" + ctx.Tree.NewPushKey() + "/playerId"] = playerId;
    }

    private void StopCaller()
    {
        seat.Routines.Stop(cardCallerRoutine);
        cardCallerRoutine = null;
    }

    private void StopCountdown()
    {
        seat.Routines.Stop(countdownRoutine);
        countdownRoutine = null;
    }

    /// <summary>Stops calling and counting down (the host leaves).</summary>
    internal void Stop()
    {
        StopCaller();
        StopCountdown();
        StopBots();
    }
}
