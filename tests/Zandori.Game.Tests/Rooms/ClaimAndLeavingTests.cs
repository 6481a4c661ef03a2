/*
 * Plays whole rooms with a host and a guest in one RoomWorld and checks who is named winner, which
 * stake moves and what remains when a player leaves, is kicked or drops. Most tests seat both
 * through MatchFlowTests.SeatTwoAsync, start the game through the host's seat and then cause the
 * event under test. What one client does reaches the other only as the world runs, so RunUntil has
 * to bring about a state before it is asserted. Checks that something did not happen let the world
 * run a further second first.
 */
using Zandori.Game.Rooms;
using Zandori.Game.Shell;

namespace Zandori.Game.Tests.Rooms;

public sealed class ClaimAndLeavingTests
{
    /// <summary>
    /// With 100 per table a stake reads straight off the table count: two tables stake 200, and one
    /// against two makes a prize of 300.
    /// </summary>
    private static Globals.Room NewRoom(string victoryTypes = "0", long bet = 100) => new()
    {
        name = "Mesa",
        maxPlayers = 16,
        cantadaSpeed = 1,
        victoryTypes = victoryTypes,
        betPerTable = bet,
        state = RoomStates.IN_LOBBY,
    };

    [Fact]
    public async Task A_host_closing_his_room_writes_nothing_into_it_as_its_seats_go()
    {
        await using var world = await RoomWorld.StartAsync();
        var (host, guest) = await MatchFlowTests.SeatTwoAsync(world, NewRoom(), hostTables: 1, guestTables: 3);
        host.Seat.Host!.OnStartGame();
        MatchFlowTests.PlayUntilClaim(world, guest);
        // The guest has to be the recorded winner before the room closes, as the forbidden write
        // is the one that follows a departed winner's seat.
        Assert.True(world.RunUntil(() => host.Seat.Room.lastWinner.playerId == "guest"));

        // The removal reports every seat removed before it completes; the departed winner's streak must not be reset
        // in a room that is going (the rules deny that write, and it once came just before the idle kick's message).
        using var log = Zandori.Testing.LogCapture.Start();
        host.Seat.ClosePrivateRoomLobby();
        Assert.True(world.RunUntil(() => host.Seat.Ended && guest.Seat.Ended));
        // A write that fails late would be logged only after both seats have ended, so the world
        // runs on before the log is searched.
        world.RunFor(1);
        Assert.DoesNotContain(log.Lines, l => l.Contains("Faulted", StringComparison.Ordinal));
        var room = await host.Tree.Reference(TreePaths.Room(host.Seat.RoomId)).GetAsync();
        Assert.False(room.Exists);
    }

    [Fact]
    public async Task A_player_whose_coins_no_longer_cover_his_tables_plays_on_with_fewer()
    {
        await using var world = await RoomWorld.StartAsync();
        var host = await world.AddPlayerAsync("host", seed: 11);
        var guest = await world.AddPlayerAsync("guest", coins: 350, seed: 23);
        host.Client.Directory.CreateNewRoom(NewRoom(), createBots: false);
        Assert.True(world.RunUntil(() => host.Client.Seat is { Registered: true } && host.Seat.MyTables.Count == 3));
        guest.Client.OpenPrivateRoomLobby(host.Seat.Room, createWithBots: false);
        // The selections below take tables straight from MyTables, so all three must have loaded,
        // not just the seat.
        Assert.True(world.RunUntil(() => guest.Client.Seat is { Registered: true } && guest.Seat.MyTables.Count == 3));
        // The test itself ties the wallet to the bet check: when the payment is applied, the seat
        // measures its tables against the new balance.
        guest.Wallet.Applied += (_, _) => guest.Seat.CheckYourBet();
        Assert.True(host.Seat.SelectTable(host.Seat.MyTables[0]));
        host.Seat.OnConfirmTableSelection();
        foreach (var t in guest.Seat.MyTables.Take(3))
        {
            Assert.True(guest.Seat.SelectTable(t));
        }

        guest.Seat.OnConfirmTableSelection();
        // The game starts only once the host sees the guest's three tables, so that the stake is 3
        // × 100 = 300.
        Assert.True(world.RunUntil(() => host.Seat.PlayersInRoom.Any(r => r.playerId == "guest" && r.tablesQty == 3)));
        host.Seat.Host!.OnStartGame();
        // The host makes the claim, which leaves the guest as the one who pays.
        MatchFlowTests.PlayUntilClaim(world, host);

        // He paid 300 of his 350: no table fits in the 50 left, so he watches the next game and is charged nothing.
        Assert.True(world.RunUntil(() => guest.Wallet.Balance == 50 && host.Seat.PlayersInRoom.Any(r => r.playerId == "guest" && r.tablesQty == 0)), "the guest kept tables he cannot pay");
        Assert.Empty(guest.Seat.SelectedTables);
    }

    [Fact]
    public async Task Two_claims_in_the_same_frame_leave_one_winner_on_every_client_and_one_settlement()
    {
        await using var world = await RoomWorld.StartAsync();
        var (host, guest) = await MatchFlowTests.SeatTwoAsync(world, NewRoom(), hostTables: 3, guestTables: 3);
        host.Seat.Host!.OnStartGame();

        // Both mark until both hold a complete pattern; then both shout in the same frame.
        Assert.True(world.RunUntil(() =>
        {
            // Marking sits inside the condition, so it is repeated at each check and keeps up with
            // newly called cards.
            host.MarkCalledCards();
            guest.MarkCalledCards();
            return host.Seat.BuenasButtonShown && guest.Seat.BuenasButtonShown;
        }, 30));
        // The world does not run between these two calls, so neither seat can learn of the other's
        // claim before making its own.
        host.Seat.GritarBuenas();
        guest.Seat.GritarBuenas();
        Assert.True(world.RunUntil(() => host.Seat.VictoryShown && guest.Seat.VictoryShown));
        world.RunFor(1);

        // Either player may win. What counts is that host, guest and stored claim name the same
        // one.
        Assert.Equal(host.Seat.Buenas!.playerId, guest.Seat.Buenas!.playerId);
        var stored = await world.ReadAsync<Globals.Buenas>(TreePaths.RoomBuenas(host.Seat.RoomId));
        Assert.Equal(host.Seat.Buenas.playerId, stored!.playerId);
        var move = Assert.Single(host.Seat.Host.IssuedMoves);
        Assert.Equal(stored.playerId, move.DestinyId);
        // Both hold three tables, so the loser owes 3 × 100 = 300 whichever of them it is.
        Assert.Equal(300, move.Quantity);
    }

    [Fact]
    public async Task A_guest_who_leaves_during_a_game_still_pays_his_stake_to_the_winner()
    {
        await using var world = await RoomWorld.StartAsync();
        var (host, guest) = await MatchFlowTests.SeatTwoAsync(world, NewRoom(), hostTables: 1, guestTables: 2);
        host.Seat.Host!.OnStartGame();
        Assert.True(world.RunUntil(() => guest.Seat.CalledCards.Count > 0 && host.Seat.PlayersInRoom.All(p => p.tablesQty > 0)));
        // One host table and two guest tables at 100 each.
        Assert.Equal(300, host.Seat.Prize);

        guest.Seat.ClosePrivateRoomLobby();
        Assert.True(world.RunUntil(() => guest.Seat.Ended && host.Seat.PlayersInRoom.Count == 1));
        // The host keeps the departed player's stake under his id, 2 × 100, and so the prize below
        // stays at 300 with only one player left in the room.
        Assert.Equal(200, host.Seat.InGameDisconnectedPlayers["guest"]);
        Assert.Equal(300, host.Seat.Prize);

        MatchFlowTests.PlayUntilClaim(world, host);
        var move = Assert.Single(host.Seat.Host.IssuedMoves);
        // Only the guest's 200 moves, not the prize of 300, because the winner's own 100 is part
        // of that prize. From 1000 coins each, the balances end at 800 and 1200.
        Assert.Equal(("guest", "host", 200L), (move.OriginId, move.DestinyId, move.Quantity));
        Assert.True(world.RunUntil(() => guest.Wallet.Balance == 800 && host.Wallet.Balance == 1200), "the departed stake was not paid");
    }

    [Fact]
    public async Task A_guest_who_leaves_during_the_start_countdown_has_staked_nothing()
    {
        await using var world = await RoomWorld.StartAsync(timeScale: 2);
        var (host, guest) = await MatchFlowTests.SeatTwoAsync(world, NewRoom(), hostTables: 1, guestTables: 2);
        host.Seat.Host!.OnStartGame();
        // Only the beginning is compared, since a state can carry a value after its name, as
        // "WaitingNextGame,15" does.
        Assert.True(world.RunUntil(() => host.Seat.State.StartsWith(RoomStates.GAME_START_COUNTDOWN, StringComparison.Ordinal)));
        guest.Seat.ClosePrivateRoomLobby();
        Assert.True(world.RunUntil(() => host.Seat.PlayersInRoom.Count == 1));
        Assert.Empty(host.Seat.InGameDisconnectedPlayers);
        // Leaving before play takes the guest's 200 out of the prize, so just the host's one table
        // counts. Once cards are being called, the same departure would leave it at 300.
        Assert.Equal(100, host.Seat.Prize);
    }

    [Fact]
    public async Task The_host_leaving_ends_every_guests_seat_with_the_host_gone_prompt()
    {
        await using var world = await RoomWorld.StartAsync();
        var (host, guest) = await MatchFlowTests.SeatTwoAsync(world, NewRoom());
        host.Seat.Host!.OnStartGame();
        // Both must be in the game first, because the exit prompt differs between game and lobby.
        Assert.True(world.RunUntil(() => guest.Seat.InGame && host.Seat.InGame));
        host.Seat.OnExitPrivateRoom();
        // Asking to leave only opens this prompt; the room is closed by accepting it.
        Assert.Equal(new RoomPrompt("Cerrar mesa", "¿Seguro que desea cerrar la mesa?\nLa partida terminará sin ganador: nadie ganará EXP ni pagará su apue$ta", Globals.PromptType.YesNoMessage, "ExitPrivateRoom,inGame,playerId,exp,apuesta", Globals.PromptColors.Red), host.Prompts.Current);
        host.Prompts.Accept();

        Assert.True(world.RunUntil(() => guest.Seat.Ended && host.Seat.Ended));

        // As the prompt says, no stake moved.
        world.RunFor(1);
        Assert.Empty(host.Seat.Host!.IssuedMoves);
        Assert.Equal((1000L, 1000L), (host.Wallet.Balance, guest.Wallet.Balance));
        Assert.Equal(("Partida terminada", "El anfitrión se desconectó"), (guest.Prompts.Current!.Title, guest.Prompts.Current.Message));
        // A null read means that the room's node itself is gone, not merely its players.
        Assert.Null(await world.ReadAsync<Globals.Room>(TreePaths.Room(host.Seat.RoomId)));
    }

    [Fact]
    public async Task The_host_dropping_removes_the_room_for_everyone()
    {
        await using var world = await RoomWorld.StartAsync();
        var (host, guest) = await MatchFlowTests.SeatTwoAsync(world, NewRoom());
        Assert.True(world.RunUntil(() => guest.Seat.PlayersList.Count == 2));
        // Disposing the tree cuts the host's connection without calling any leaving method of his
        // seat, so the room has to go because of the drop alone.
        await host.Tree.DisposeAsync();
        Assert.True(world.RunUntil(() => guest.Seat.Ended, 15), "the room outlived its host's connection");
        Assert.Equal("El anfitrión se desconectó", guest.Prompts.Current!.Message);
    }

    [Fact]
    public async Task A_kicked_guest_sees_the_table_closed_and_a_guest_in_the_lobby_gets_the_plain_prompt()
    {
        await using var world = await RoomWorld.StartAsync();
        var (host, guest) = await MatchFlowTests.SeatTwoAsync(world, NewRoom());
        guest.Seat.OnExitPrivateRoom();
        // In the lobby no game is lost, so the prompt is yellow and its command ends after the
        // comma, unlike the red in-game one with its list of words.
        Assert.Equal(("Abandonar mesa", Globals.PromptColors.Yellow, "ExitPrivateRoom,"), (guest.Prompts.Current!.Title, guest.Prompts.Current.Color, guest.Prompts.Current.Command));
        // Closing the prompt instead of accepting it keeps the guest seated, which the kick below
        // needs.
        guest.Prompts.Close();

        // The kick takes the guest's key in the room, not his player id.
        host.Seat.OnKickPlayer(guest.Seat.MyKey);
        Assert.True(world.RunUntil(() => guest.Seat.Ended));
        // The title is the same as when the host disconnects; only the message tells the guest
        // that he was shut out.
        Assert.Equal(("Partida terminada", "El anfitrión ha cerrado la mesa"), (guest.Prompts.Current!.Title, guest.Prompts.Current.Message));
        Assert.True(world.RunUntil(() => host.Seat.PlayersList.Count == 1));
    }
}
