/*
 * Follows players and bots into a room: through a password, through an open door, and into the
 * last free seats. The host creates rooms through his directory, the guest lists them and joins,
 * and RunUntil waits for the change to travel through the tree to the other client. Passwords are
 * checked from both sides, in what the guest's prompts show and in whether the server's store
 * holds a seat for him. The bot test starts from MatchFlowTests.SeatTwoAsync and then keeps
 * changing the same room, so its steps depend on each other.
 */
using Zandori.Game.Rooms;
using Zandori.Game.Shell;
using Zandori.Tree.Data;

namespace Zandori.Game.Tests.Rooms;

public sealed class RoomEntryTests
{
    [Fact]
    public async Task A_locked_room_asks_for_its_password_which_the_server_checks_when_the_player_sits_down()
    {
        await using var world = await RoomWorld.StartAsync();
        var host = await world.AddPlayerAsync("host");
        var guest = await world.AddPlayerAsync("guest", seed: 9);
        // The comma in the password is deliberate: EnterRoom takes the room id and the password in
        // one comma-separated string, and a careless split would lose the second half.
        host.Client.Directory.CreateNewRoom(new Globals.Room { name = "Secreta", password = "la,clave", maxPlayers = 8, cantadaSpeed = 6, victoryTypes = "0", betPerTable = 10, state = RoomStates.IN_LOBBY }, createBots: false);
        host.Client.Directory.CreateNewRoom(new Globals.Room { name = "Abierta", maxPlayers = 8, cantadaSpeed = 6, victoryTypes = "0", betPerTable = 10, state = RoomStates.IN_LOBBY }, createBots: false);
        var list = guest.Client.Directory;
        list.StartFillPrivateRoomsList();
        Assert.True(world.RunUntil(() => list.privateRoomList.Count == 2));
        // Capitals find "Secreta", so the search ignores case and matches part of a name. Clearing
        // the text brings both rooms back.
        list.OnSearchTableInputChange("SECR");
        var locked = Assert.Single(list.VisibleRooms);
        list.OnSearchTableInputChange(string.Empty);
        Assert.Equal(2, list.VisibleRooms.Count());

        // The list shows the room as locked, never its password.
        Assert.Equal("*", locked.password);

        // An empty password is refused at once; a wrong one by the server, which never seats the player.
        foreach (var typed in new[] { string.Empty, "otra", "la" })
        {
            // The third try, "la", is the part of the password before its comma. It must fail like
            // any other wrong password, which shows that the comparison uses the whole text.
            list.OnJoin(locked, () => typed);
            Assert.Equal(("Ingrese contraseña para entrar", "Password," + locked.id), (guest.Prompts.Current!.Title, guest.Prompts.Current.Command));
            guest.Prompts.Accept();
            // A seat may exist briefly while the server decides, so the wait accepts either no
            // seat or one that has ended, together with the error prompt.
            Assert.True(world.RunUntil(() => guest.Prompts.Current?.Message == "La contraseña es incorrecta" && guest.Client.Seat is not { Ended: false }));
            guest.Prompts.Accept();
            // Looks in the server's own store and not in a client's copy, so a refused player who
            // was written even so would be found.
            Assert.True(world.Server.Tree.Store.Root.GetPath(TreePath.Parse($"PrivateRooms/{locked.id}/seats/guest")).IsEmpty);
        }

        // The right password, commas and all, seats him.
        list.StartFillPrivateRoomsList();
        Assert.True(world.RunUntil(() => list.privateRoomList.Count == 2));
        // Only the first comma separates: the id comes before it, and everything after it,
        // "la,clave", is the password.
        list.EnterRoom(locked.id + ",la,clave");
        Assert.True(world.RunUntil(() => guest.Client.Seat is { Registered: true, Ended: false }));
        Assert.Equal(locked.id, guest.Seat.RoomId);
        Assert.False(list.IsOpen);

        // The host's editor shows the password he set, read from his own memory, not from the room.
        Assert.Equal("la,clave", host.Client.Context.Keys.Of(locked.id));
    }

    [Fact]
    public async Task An_open_room_is_entered_at_once()
    {
        await using var world = await RoomWorld.StartAsync();
        var host = await world.AddPlayerAsync("host");
        var guest = await world.AddPlayerAsync("guest", seed: 9);
        host.Client.Directory.CreateNewRoom(new Globals.Room { name = "Abierta", maxPlayers = 8, cantadaSpeed = 6, victoryTypes = "0", betPerTable = 10, state = RoomStates.IN_LOBBY }, createBots: false);
        var list = guest.Client.Directory;
        list.StartFillPrivateRoomsList();
        Assert.True(world.RunUntil(() => list.privateRoomList.Count == 1));
        var open = list.privateRoomList.Single();
        list.OnJoin(open);
        Assert.True(world.RunUntil(() => guest.Client.Seat is { Registered: true }));
        Assert.Equal(open.id, guest.Seat.RoomId);
        Assert.False(list.IsOpen);

        // The lobby row shows the host's public profile; his balance is his own business.
        Assert.True(world.RunUntil(() => guest.Seat.PlayersList.ContainsKey("host")));
        var shown = guest.Seat.PlayersList["host"];
        // The guest sees 0 coins for the host, while the host's own wallet holds 1000 in the last
        // check.
        Assert.Equal(("host", "host", 1, 0L), (shown.id, shown.name, shown.level, shown.coins));
        Assert.Equal(1000, host.Wallet.Balance);
    }

    [Fact]
    public async Task Bots_fill_only_the_free_seats()
    {
        await using var world = await RoomWorld.StartAsync();
        var (host, guest) = await MatchFlowTests.SeatTwoAsync(world, new Globals.Room { name = "Chica", maxPlayers = 4, cantadaSpeed = 6, victoryTypes = "0", betPerTable = 10, state = RoomStates.IN_LOBBY });
        var seat = host.Seat;
        // Four bots are requested for a room of 4 that already seats 2 people, so only two fit and
        // the prompt says fewer were added.
        seat.StartRoutine(seat.Host!.ConfirmBots(4, 0, 0));
        Assert.True(world.RunUntil(() => seat.PlayersInRoom.Count == 4));
        // The extra second gives a surplus bot time to appear; without it the count could be
        // checked while bots were still being added.
        world.RunFor(1);
        Assert.Equal(2, seat.Host.MyBots.Count);
        Assert.Equal(("Cupo alcanzado", "Se agregaron menos bots ya que se llenó la mesa", Globals.PromptColors.Green), (host.Prompts.Current!.Title, host.Prompts.Current.Message, host.Prompts.Current.Color));
        Assert.NotEqual(string.Empty, seat.Host.BotsAccumulativePlayerFbId);
        // The pot id is remembered to show that removing and adding bots keeps the same pot.
        var pot = seat.Host.BotsAccumulativePlayerFbId;

        // Removing one bot by its key drops its row everywhere; the next bot takes the index of the current count.
        seat.Host.DestroyBot(seat.Host.MyBots[0].FbKey);
        Assert.True(world.RunUntil(() => guest.Seat.PlayersInRoom.Count == 3));
        var next = seat.Host.CreateBot(1, 5, 0.083f);
        Assert.Equal(1, next.Id);
        Assert.Equal(pot, seat.Host.BotsAccumulativePlayerFbId);

        // A full room takes no bot.
        var third = await world.AddPlayerAsync("third", seed: 77);
        Assert.True(world.RunUntil(() => seat.PlayersInRoom.Count == 4));
        // Index 0 twice empties the list, since the remaining bot moves to the front after the
        // first removal. That leaves host and guest, and two free seats for the third and fourth
        // players.
        seat.Host.DestroyBot(seat.Host.MyBots[0].FbKey);
        seat.Host.DestroyBot(seat.Host.MyBots[0].FbKey);
        third.Client.OpenPrivateRoomLobby(seat.Room, createWithBots: false);
        var fourth = await world.AddPlayerAsync("fourth", seed: 78);
        fourth.Client.OpenPrivateRoomLobby(seat.Room, createWithBots: false);
        // A count of 4 alone could still include bots, so Humans is awaited too; the refusal below
        // needs a room filled by people.
        Assert.True(world.RunUntil(() => seat.PlayersInRoom.Count == 4 && seat.Humans == 4));
        seat.StartRoutine(seat.Host.ConfirmBots(1, 0, 0));
        world.RunFor(1);
        Assert.Equal("La mesa está llena, ya no caben bots", host.Prompts.Current!.Message);
        Assert.Empty(seat.Host.MyBots);
    }
}
