/*
 * Runs rooms through their longer life: the bots' pot, the full-table phase, spectators, late and
 * idle players, and rule changes made during play. Most tests seat two players with the
 * MatchFlowTests helpers, start the game from the host's seat and wait for states that another
 * client sees. Handlers that collect states, bubbles or balances are attached before the event
 * they are to catch, because such values pass quickly and a later look would miss them. Tests that
 * wait long call NoteTouch, since the idle rule removes a player who does nothing.
 */
using Zandori.Game.Match;
using Zandori.Game.Rooms;
using Zandori.Game.Shell;
using Zandori.Tree.Data;

namespace Zandori.Game.Tests.Rooms;

public sealed class RoomLifecycleTests
{
    /// <summary>
    /// The default cantadaSpeed of 1 keeps games short. Tests that need time between calls, or a
    /// visible rule change, pass a slower one.
    /// </summary>
    private static Globals.Room NewRoom(string victoryTypes = "0", long bet = 100, float speed = 1) => new()
    {
        name = "Mesa",
        maxPlayers = 16,
        cantadaSpeed = speed,
        victoryTypes = victoryTypes,
        betPerTable = bet,
        state = RoomStates.IN_LOBBY,
    };

    [Fact]
    public async Task A_bot_win_fills_the_pot_and_the_next_human_winner_takes_it()
    {
        await using var world = await RoomWorld.StartAsync(timeScale: 12);
        var host = await world.AddPlayerAsync("host", seed: 3);
        host.Client.Directory.CreateNewRoom(NewRoom(), createBots: true);
        // Five rows are the host and four bots, and three dealt tables mean a selection can be
        // made.
        Assert.True(world.RunUntil(() => host.Client.Seat is { Registered: true } s && s.PlayersInRoom.Count == 5 && s.MyTables.Count == 3));
        var seat = host.Seat;
        // One table at a bet of 100 makes the host's stake exactly 100, the amount later expected
        // in the pot and missing from his 1000 coins.
        Assert.True(seat.SelectTable(seat.MyTables[0]));
        seat.OnConfirmTableSelection();
        seat.Host!.OnStartGame();

        // The host does not mark: a bot wins and his stake goes into the pot.
        Assert.True(world.RunUntil(() => seat.VictoryShown, 60), "no bot claimed");
        Assert.StartsWith("Bot_host_0_", seat.Buenas!.playerId, StringComparison.Ordinal);
        Assert.True(world.RunUntil(() => seat.Room.accumulatedCoins == 100 && host.Wallet.Balance == 900, 10), "the pot did not fill");

        // Next game: the host marks everything and claims first. (The game after it may start before the checks, and a
        // bot may fill the pot again, so the balances are checked as they pass.)
        var balances = new List<long>();
        // Both lists gather every value that passes, so a balance of 1000 or a pot of 0 still
        // counts after the next game has changed it again.
        var pots = new List<long>();
        host.Wallet.Applied += (_, _) => balances.Add(host.Wallet.Balance);
        seat.Changed += () => pots.Add(seat.Room.accumulatedCoins);
        // The wait for VictoryShown to clear matters: PlayUntilClaim would otherwise return at
        // once on the victory of the first game.
        Assert.True(world.RunUntil(() => seat.InGame && !seat.VictoryShown, 30));
        MatchFlowTests.PlayUntilClaim(world, host);
        // A bot can still claim before the host, and then no payout is due, so the payout is
        // checked only when the host won. His 900 plus the pot of 100 brings him back to 1000.
        if (seat.Buenas!.playerId == "host")
        {
            Assert.True(world.RunUntil(() => pots.Contains(0) && balances.Contains(1000), 10), "the pot was not paid out");
            Assert.Contains(seat.Host.IssuedMoves, m => m.OriginId == seat.Host.BotsAccumulativePlayerFbId && m.DestinyId == "host" && m.Quantity == 100);
        }
    }

    /// <summary>
    /// Compares the bots' boards before and after the clearing, both within the pause between two
    /// games.
    /// </summary>
    [Fact]
    public async Task The_bots_progress_is_cleared_during_the_count_to_the_next_game()
    {
        await using var world = await RoomWorld.StartAsync(timeScale: 12);
        var host = await world.AddPlayerAsync("host", seed: 5);
        host.Client.Directory.CreateNewRoom(NewRoom(), createBots: true);
        Assert.True(world.RunUntil(() => host.Client.Seat is { Registered: true } s && s.PlayersInRoom.Count == 5 && s.MyTables.Count == 3));
        var seat = host.Seat;
        var states = new List<string>();
        seat.StateSeen += states.Add;
        Assert.True(seat.SelectTable(seat.MyTables[0]));
        seat.OnConfirmTableSelection();
        seat.Host!.OnStartGame();
        Assert.True(world.RunUntil(() => seat.VictoryShown, 60), "no bot claimed");
        // Some bot must have points now; if all stood at 0 already, the later check for 0 would
        // prove nothing.
        Assert.Contains(seat.PlayersInRoom, r => BotIds.IsBot(r.playerId) && r.rankPoints > 0);
        seat.NoteTouch();

        // 4.2 seconds into the count every bot's board is cleared, as every player clears his own.
        Assert.True(world.RunUntil(() => states.Contains("WaitingNextGame,9"), 20));
        // ToList has no parentheses, so bots is a delegate: each call filters the collection again
        // and sees the rows as they are then, not a list taken once.
        var bots = seat.PlayersInRoom.Where(r => BotIds.IsBot(r.playerId)).ToList;
        // The state must still be the count. Otherwise a reset at the start of the next game could
        // pass for the clearing that is tested here.
        Assert.True(world.RunUntil(() => seat.State.StartsWith(RoomStates.WAITING_NEXT_GAME, StringComparison.Ordinal) && bots().Count == 4
            && bots().All(r => r.rankPoints == 0 && r.checkedPanels.Count == 0), 5), "a bot's board of the last game stayed in the rank panels");
    }

    /// <summary>
    /// Sets waiting bot claims against an accepted human one and follows the room into the next
    /// phase, where a late bot claim could land.
    /// </summary>
    [Fact]
    public async Task A_bot_claim_still_waiting_when_a_human_claim_is_accepted_never_lands()
    {
        // Slow calls give the bots a long wait (1 to 20 s), past the full-table count that clears the human's claim.
        await using var world = await RoomWorld.StartAsync(timeScale: 12);
        var (host, guest) = await MatchFlowTests.SeatTwoAsync(world, NewRoom("0,3", speed: 10), hostTables: 1, guestTables: 3);
        // Bots that hardly ever look: the guest completes his line first.
        var bots = Enumerable.Range(0, 3).Select(_ => host.Seat.Host!.CreateBot(0, 4, 100f)).ToList();
        Assert.True(world.RunUntil(() => guest.Seat.PlayersInRoom.Count == 5));
        var accepted = new List<Globals.Buenas>();
        guest.Seat.ClaimAccepted += accepted.Add;
        host.Seat.Host!.OnStartGame();
        // Marks the guest's cards but does not claim, so his button stays up while the bot claims
        // are queued. The touches keep both players from being taken out during the slow calls.
        Assert.True(world.RunUntil(() =>
        {
            guest.MarkCalledCards();
            guest.Seat.NoteTouch();
            host.Seat.NoteTouch();
            return guest.Seat.BuenasButtonShown || host.Seat.VictoryShown;
        }, 60), "the guest completed no line");
        // If a bot had already won, the guest's claim would not be the first one and the rest
        // would test nothing.
        Assert.False(host.Seat.VictoryShown, "a bot won before the guest");

        // Three bots have completed a line too and wait to shout; the guest shouts first.
        foreach (var bot in bots)
        {
            // The winning table and index are set by hand, so the claim is queued whatever the bot
            // has really marked.
            bot.LastPlayedTable = bot.Tables[0];
            bot.VictoryIndex = 0;
            host.Seat.Host.OnBotGritarBuenas(bot);
        }

        guest.Seat.GritarBuenas();
        // Waits until the full-table phase is running, when the human claim no longer stands in
        // the way of a waiting one.
        Assert.True(world.RunUntil(() => guest.Seat.PlayingFullTableVictory && guest.Seat.InGame, 20));
        var clock = host.Host.Scene.Clock;
        // 25 seconds on the scene clock outlast the longest bot wait of 20, so a claim that was
        // still alive would have landed by then.
        var end = clock.Time + 25;
        // The result is dropped on purpose: the loop ends on a second claim or when the time is
        // up, and the list below tells which.
        world.RunUntil(() =>
        {
            guest.Seat.NoteTouch();
            host.Seat.NoteTouch();
            return accepted.Count > 1 || clock.Time >= end;
        }, 30);
        Assert.Equal(["guest"], accepted.Select(c => c.playerId));
    }

    /// <summary>
    /// With the victory types "0,3" a game has two claims, first type 0 and then type 3, and each
    /// is settled on its own.
    /// </summary>
    [Fact]
    public async Task Lines_and_full_table_play_a_full_table_phase_after_the_line_then_the_next_game()
    {
        await using var world = await RoomWorld.StartAsync(timeScale: 12);
        var (host, guest) = await MatchFlowTests.SeatTwoAsync(world, NewRoom("0,3", speed: 1), hostTables: 1, guestTables: 1);
        host.Seat.Host!.OnStartGame();
        MatchFlowTests.PlayUntilClaim(world, host, guest);
        Assert.Equal(0, host.Seat.Buenas!.victoryType);

        Assert.True(world.RunUntil(() => guest.Seat.PlayingFullTableVictory && guest.Seat.InGame, 20));
        // Six states are the five counts from 5 to 1 and FullTableGame. Skipping to the first
        // count drops what came before the line was claimed.
        var phase = guest.States.SkipWhile(s => !s.StartsWith(RoomStates.WAITING_FULL_TABLE_GAME, StringComparison.Ordinal)).Take(6).ToList();
        Assert.Equal(["WaitingFullTableGame,5", "WaitingFullTableGame,4", "WaitingFullTableGame,3", "WaitingFullTableGame,2", "WaitingFullTableGame,1", "FullTableGame"], phase);

        MatchFlowTests.PlayUntilClaim(world, host, guest);
        // The second claim must be of the other type; a repeated line would show victoryType 0
        // here.
        Assert.Equal((12, 3), (guest.Seat.Buenas!.victoryIndex, guest.Seat.Buenas.victoryType));
        Assert.True(world.RunUntil(() => guest.States.Contains("WaitingNextGame,14"), 10));
        // One loser in each of two claims gives two moves, so the line was paid as well as the
        // full table.
        Assert.Equal(2, host.Seat.Host.IssuedMoves.Count);
    }

    /// <summary>
    /// The watcher enters the lobby but confirms no table, which is what makes him a spectator when
    /// the game starts.
    /// </summary>
    [Fact]
    public async Task A_player_without_tables_watches_as_a_spectator_pays_nothing_and_cannot_mark()
    {
        await using var world = await RoomWorld.StartAsync();
        var (host, guest) = await MatchFlowTests.SeatTwoAsync(world, NewRoom(), hostTables: 1, guestTables: 1);
        var watcher = await world.AddPlayerAsync("watcher", seed: 41);
        watcher.Client.OpenPrivateRoomLobby(host.Seat.Room, createWithBots: false);
        Assert.True(world.RunUntil(() => watcher.Client.Seat is { Registered: true } && host.Seat.PlayersInRoom.Count == 3));
        host.Seat.Host!.OnStartGame();
        Assert.True(world.RunUntil(() => watcher.Seat.GameInitialized && watcher.Seat.CalledCards.Count > 0));
        Assert.True(watcher.Seat.SpectatorMode);
        Assert.False(watcher.Seat.IsPlaying);
        Assert.Contains(watcher.Prompts.History, p => p.Title == "Modo espectadore");
        Assert.Equal(1, host.Seat.Spectators);

        MatchFlowTests.PlayUntilClaim(world, host, guest);

        // The watcher hears of the victory on his own connection, not necessarily in the same step as the players.
        Assert.True(world.RunUntil(() => watcher.Seat.VictoryShown));
        // PlayUntilClaim leaves the watcher out, as he has no cards to mark. The moves show that
        // the loser paid and the spectator did not.
        Assert.DoesNotContain(host.Seat.Host.IssuedMoves, m => m.OriginId == "watcher");
    }

    [Fact]
    public async Task A_player_who_joins_a_running_game_watches_it_with_its_calls_and_plays_the_next_one()
    {
        await using var world = await RoomWorld.StartAsync(timeScale: 12);
        var (host, guest) = await MatchFlowTests.SeatTwoAsync(world, NewRoom(), hostTables: 1, guestTables: 1);
        host.Seat.Host!.OnStartGame();
        Assert.True(world.RunUntil(() => host.Seat.CalledCards.Count >= 3));

        var late = await world.AddPlayerAsync("late", seed: 61);
        late.Client.OpenPrivateRoomLobby(host.Seat.Room, createWithBots: false);
        // His seat must catch up with at least three calls made before he arrived, and still
        // receive tables for the next game.
        Assert.True(world.RunUntil(() => late.Client.Seat is { GameInitialized: true } s && s.CalledCards.Count >= 3 && s.MyTables.Count == 3));
        var seat = late.Seat;
        Assert.True(seat.SpectatorMode);
        // Only the first three calls are compared, because one client may already have received a
        // newer call than the other.
        Assert.Equal(host.Seat.CalledCards.Take(3), seat.CalledCards.Take(3));
        Assert.True(seat.TableSelectionOpen);

        // He picks a table while watching: it is published as 0 until the next game starts.
        Assert.True(seat.SelectTable(seat.MyTables[0]));
        seat.OnConfirmTableSelection();
        // The default of -1 covers a table on which no card has been called yet; the touch is then
        // skipped, since there is nothing to refuse.
        var card = seat.MyTables[0].Cards.FirstOrDefault(c => seat.CalledCards.Contains(c), -1);
        if (card >= 0)
        {
            Assert.False(seat.OnTouchPanel(seat.MyTables[0], seat.MyTables[0].Cards.ToList().IndexOf(card)));
        }

        // Gives the confirmed selection time to reach the host, so that the 0 read next is the
        // published value and not just an old row.
        world.RunFor(1);
        Assert.Equal(0, host.Seat.PlayersInRoom.Single(p => p.playerId == "late").tablesQty);
        MatchFlowTests.PlayUntilClaim(world, host, guest);
        Assert.DoesNotContain(host.Seat.Host.IssuedMoves, m => m.OriginId == "late");

        // The published count goes from 0 to 1 together with the change from watching to playing.
        Assert.True(world.RunUntil(() => seat.InGame && seat.IsPlaying && host.Seat.PlayersInRoom.Single(p => p.playerId == "late").tablesQty == 1, 30));
        Assert.False(seat.SpectatorMode);
    }

    [Fact]
    public async Task An_idle_player_is_warned_after_a_minute_and_taken_out_after_two()
    {
        await using var world = await RoomWorld.StartAsync(timeScale: 20);
        var (host, guest) = await MatchFlowTests.SeatTwoAsync(world, NewRoom(speed: 10), hostTables: 1, guestTables: 1);
        host.Seat.Host!.OnStartGame();
        Assert.True(world.RunUntil(() => guest.Seat.IsPlaying));
        // Both limits are measured from the guest's last touch, not from the moment the test began
        // to wait.
        var start = guest.Seat.InGameLastTouchTime;
        var clock = guest.Host.Scene.Clock;
        // Touches for the host on each poll. Without it he would go idle at the same time as the
        // guest, and the room would lose the player whose view is checked at the end.
        bool HostKeepsTouching(Func<bool> done)
        {
            host.Seat.NoteTouch();
            return done();
        }

        // The waits of 20 have to cover 60 clock seconds each, which relies on the timeScale of
        // 20.
        Assert.True(world.RunUntil(() => HostKeepsTouching(() => guest.Prompts.IsShown && guest.Prompts.Current!.Title == "¿Sigues ahí?"), 20));
        Assert.InRange(clock.Time - start, 60, 61);

        // Leaving the warning open: out after 120 seconds.
        Assert.True(world.RunUntil(() => HostKeepsTouching(() => guest.Seat.ClosedLobby), 20));
        // Still counted from the same start: the warning does not begin a new period, so removal
        // comes 60 seconds after it. The range allows one second for the polling.
        Assert.InRange(clock.Time - start, 120, 121);
        Assert.True(world.RunUntil(() => guest.Seat.Ended));
        Assert.Equal("¡Te sacamos!", guest.Prompts.Current!.Title);
        Assert.True(world.RunUntil(() => host.Seat.PlayersInRoom.Count == 1));
    }

    [Fact]
    public async Task A_rule_change_pauses_the_room_broadcasts_what_changed_and_restarts_with_a_count()
    {
        await using var world = await RoomWorld.StartAsync();
        var (host, guest) = await MatchFlowTests.SeatTwoAsync(world, NewRoom(speed: 6));
        var bubbles = new List<string>();
        // Attached before the game starts, so the bubble is caught whenever it arrives.
        guest.Seat.Bubble += (type, text, _) => bubbles.Add(type + ":" + text);
        var states = new List<string>();
        guest.Seat.StateSeen += states.Add;
        host.Seat.Host!.OnStartGame();
        Assert.True(world.RunUntil(() => guest.Seat.CalledCards.Count > 0));

        host.Seat.Host.InitChangeCurrentRoomRules();
        Assert.True(world.RunUntil(() => guest.Seat.PauseShown));
        Assert.Equal("<u>JUEGO EN PAUSA</u>\n\nEl anfitrión se encuentra cambiando las reglas.", guest.Seat.PauseText);
        // Name, seats, bet and victory types repeat the present values and only the speed goes
        // from 6 to 4. That is why exactly one bubble, for the speed, is expected.
        host.Seat.Host.ConfirmChangeRules("Mesa", string.Empty, 16, 4, 100, "0");

        // The restart count is seen from its first second (the bubble and the count arrive in either order).
        Assert.True(world.RunUntil(() => bubbles.Count > 0 && states.Contains("WaitingNextGame,15"), 10));
        Assert.Equal(["RulesChange:VELOCIDAD: 4s"], bubbles);
        Assert.False(guest.Seat.PauseShown);
        Assert.True(world.RunUntil(() => guest.Seat.Room.cantadaSpeed == 4));
        // Leaves time for the change notice to be removed from the tree; a notice left there could
        // be shown again to someone who joins later.
        world.RunFor(2);
        var changes = await host.Tree.Reference(TreePaths.RoomRulesChange(host.Seat.RoomId)).GetAsync();
        Assert.False(changes.Exists);

        // After the count the paused game is over and a new one starts: its own start countdown, then fresh calls.
        Assert.True(world.RunUntil(() => states.Contains("GameStartCountdown,1") && host.Seat.Host.IsCalling && guest.Seat.CalledCards.Count > 0, 40), "the room stayed frozen after the pause");
        // Cards still to call plus cards called must make a whole deck. Calls left over from the
        // paused game would upset the sum. It is awaited because the guest hears a call slightly
        // after the host draws it.
        Assert.True(world.RunUntil(() => host.Seat.Host.CallableCards.Count + guest.Seat.CalledCards.Count == RoomWorld.DECK_SIZE), "the new game did not start from a full deck");
        Assert.True(guest.Seat.InGame && !guest.Seat.PauseShown);
    }

    /// <summary>
    /// Unlike a confirmed edit, this one is dropped: the pause must lift, calling must go on, and
    /// the speed must still be 2.
    /// </summary>
    [Fact]
    public async Task Cancelling_a_rule_edit_mid_game_changes_nothing_and_the_room_resumes()
    {
        await using var world = await RoomWorld.StartAsync(timeScale: 12);
        var (host, guest) = await MatchFlowTests.SeatTwoAsync(world, NewRoom(speed: 2));
        host.Seat.Host!.OnStartGame();
        Assert.True(world.RunUntil(() => guest.Seat.CalledCards.Count > 0));
        host.Seat.Host.InitChangeCurrentRoomRules();
        Assert.True(world.RunUntil(() => guest.Seat.PauseShown));

        host.Seat.Host.CancelChangeRules();
        // IsCalling is checked on the host, since a guest could show InGame while no card was
        // being drawn.
        Assert.True(world.RunUntil(() => !guest.Seat.PauseShown && guest.Seat.InGame && host.Seat.Host.IsCalling, 40), "the room stayed paused");
        Assert.Equal(2, guest.Seat.Room.cantadaSpeed);
    }

    /// <summary>
    /// Here the pause starts between two games, with no calls running, and must still lead into a
    /// new game.
    /// </summary>
    [Fact]
    public async Task The_room_pauses_and_resumes_from_the_count_to_the_next_game_too()
    {
        await using var world = await RoomWorld.StartAsync(timeScale: 12);
        var (host, guest) = await MatchFlowTests.SeatTwoAsync(world, NewRoom(speed: 1));
        var states = new List<string>();
        guest.Seat.StateSeen += states.Add;
        host.Seat.Host!.OnStartGame();
        MatchFlowTests.PlayUntilClaim(world, host, guest);
        // Two steps after 15, so the count is clearly running when the edit interrupts it.
        Assert.True(world.RunUntil(() => states.Contains("WaitingNextGame,13")));

        host.Seat.Host.InitChangeCurrentRoomRules();
        Assert.True(world.RunUntil(() => guest.Seat.PauseShown));
        // The confirmed values equal the present ones, so what is tested is the way out of the
        // pause and not the effect of a new rule.
        host.Seat.Host.ConfirmChangeRules("Mesa", string.Empty, 16, 1, 100, "0");
        // VictoryShown must be false, or the ended game with its old calls could be taken for the
        // new one.
        Assert.True(world.RunUntil(() => guest.Seat.InGame && !guest.Seat.VictoryShown && guest.Seat.CalledCards.Count > 0, 40), "no game after the pause");
    }

    [Fact]
    public async Task A_new_bet_is_confirmed_by_each_seat_with_the_tables_its_coins_still_cover()
    {
        await using var world = await RoomWorld.StartAsync();
        var (host, guest) = await MatchFlowTests.SeatTwoAsync(world, NewRoom(bet: 100), hostTables: 1, guestTables: 3);
        // The three tables at 100 must be confirmed first; otherwise a count of 2 later would not
        // show a reduction.
        Assert.True(world.RunUntil(() => guest.Seat.ConfirmedTables == 3));

        // 1000 coins cover two tables at 400: the guest plays on with two, and the server holds him to the new bet.
        host.Seat.Host!.InitChangeCurrentRoomRules();
        host.Seat.Host.ConfirmChangeRules("Mesa", string.Empty, 16, 6, 400, "0");
        // Two tables at 400 cost 800, and three would cost 1200, more than the guest's 1000 coins.
        // Both his own seat and the row the host sees must drop to 2.
        Assert.True(world.RunUntil(() => guest.Seat.ConfirmedTables == 2 && host.Seat.PlayersInRoom.Any(r => r.playerId == "guest" && r.tablesQty == 2)));
        Assert.Equal(2, guest.Seat.SelectedTables.Count);
        // Reads the entries in the server's store, where the new bet and the reduced count must
        // stand in one and the same entry. It is polled, as the entry may be written later than
        // the row the clients see.
        Assert.True(world.RunUntil(() => world.Server.Tree.Store.Root.GetPath(TreePath.Parse($"_functions/rooms/{host.Seat.RoomId}/entries")).Children.Values
            .Any(e => e.GetChild("playerId").AsString() == "guest" && e.GetChild("bet").AsLong() == 400 && e.GetChild("tablesQty").AsLong() == 2)));
    }
}
