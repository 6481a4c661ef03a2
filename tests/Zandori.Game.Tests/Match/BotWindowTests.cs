/*
 * Works the bot window by pointer on the host's scene: a held plus button raises the count,
 * confirm closes the window, and the bots then join the room through the server. Order matters,
 * since the window is opened for a seat that must already be in the room.
 */
using Zandori.Game.Match;
using Zandori.Game.Rooms;
using Zandori.Game.Shell;
using Zandori.Game.Tests.Rooms;

namespace Zandori.Game.Tests.Match;

public sealed class BotWindowTests
{
    [Fact]
    public async Task Holding_plus_speeds_up_and_stops_at_the_free_seats_and_confirming_seats_the_bots()
    {
        await using var world = await RoomWorld.StartAsync(timeScale: 1);
        var (host, _) = await MatchFlowTests.SeatTwoAsync(world, new Globals.Room { name = "Ocho", maxPlayers = 8, cantadaSpeed = 6, victoryTypes = "0", betPerTable = 10, state = RoomStates.IN_LOBBY });
        var window = new BotWindowView(host.Host.Scene.Root);
        window.OpenBotWindow(host.Seat);
        var plus = window.PlusButtons[0].Node;
        // The pointer works in canvas coordinates, so the button's local centre is converted.
        var at = plus.Rect.LocalToCanvas(plus.Rect.LocalRect.Center);

        // Through the pointer path: press and keep the finger on the button.
        host.Host.Input.MoveTo(at);
        host.Host.Step();
        host.Host.Input.Press();
        host.Host.RunFor(0.5);
        Assert.Equal(2, window.Quantities.Quantities[0]);
        host.Host.RunFor(1.5);
        // The hold has run into the limit by now: eight seats less two players.
        Assert.Equal(6, window.Quantities.Quantities[0]);
        host.Host.Input.Release();
        host.Host.Step();

        host.Host.Click(window.ConfirmButton.Node);
        Assert.False(window.Window.ActiveSelf);
        // Seating goes through the server, so the full room of 2 + 6 is waited for.
        Assert.True(world.RunUntil(() => host.Seat.PlayersInRoom.Count == 8));
        Assert.Equal(6, host.Seat.Host!.MyBots.Count);
    }
}
