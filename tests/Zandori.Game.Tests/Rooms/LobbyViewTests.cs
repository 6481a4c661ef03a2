/*
 * Checks a LobbyView bound to the live seat of a room's host, both in how it answers clicks and in
 * how it follows the room. Each test gets its host and view from HostWithLobbyAsync, which binds
 * the view only after the seat is registered and the tables are loaded. Clicks act on the host's
 * scene and are asserted at once, while a rule change has to be awaited through the world.
 */
using Zandori.Game.Rooms;
using Zandori.Game.Shell;

namespace Zandori.Game.Tests.Rooms;

public sealed class LobbyViewTests
{
    // The host of a new room of speed 6 and the line alone, with his tables loaded, and a lobby view on his seat.
    private static async Task<(RoomPlayer Host, LobbyView View)> HostWithLobbyAsync(RoomWorld world, int tables)
    {
        var host = await world.AddPlayerAsync("host", coins: 1000, tables: tables);
        host.Client.Directory.CreateNewRoom(new Globals.Room { name = "Mesa", maxPlayers = 4, cantadaSpeed = 6, victoryTypes = "0", betPerTable = 10, state = RoomStates.IN_LOBBY }, createBots: false);
        Assert.True(world.RunUntil(() => host.Client.Seat is { Registered: true } && host.Seat.MyTables.Count == tables));
        var view = new LobbyView(host.Host.Scene.CreateNode("Lobby"), []);
        view.Bind(host.Seat);
        return (host, view);
    }

    [Fact]
    public async Task The_table_selection_opens_at_its_first_row_however_far_it_was_scrolled()
    {
        await using var world = await RoomWorld.StartAsync();
        var (host, view) = await HostWithLobbyAsync(world, tables: 12);

        // The first pass checks a fresh list; the second checks it after the first pass left it
        // scrolled to the bottom.
        for (var opening = 0; opening < 2; opening++)
        {
            host.Host.Click(view.TablesButton.Node);
            var scroll = view.TableSelectionScroll;
            var first = view.TableCards[0].Node.Rect.WorldRect;
            // The intersection equals the card's own rectangle only if the viewport holds all of
            // it; a card cut at an edge gives a smaller one.
            Assert.True(scroll.Viewport!.Rect.WorldRect.Intersect(first) == first, "the first card is whole in view");
            Assert.Equal(0, scroll.VerticalNormalizedPosition);

            // The player scrolls to the last tables and confirms; the next opening starts at the top again.
            scroll.ScrollToBottom();
            host.Host.Click(view.ConfirmTablesButton.Node);
            Assert.False(view.TableSelectionPanel.ActiveInHierarchy);
        }
    }

    [Fact]
    public async Task The_room_panel_follows_a_rule_change_in_its_speed_and_victory_pictures()
    {
        await using var world = await RoomWorld.StartAsync();
        var (host, view) = await HostWithLobbyAsync(world, tables: 2);
        Assert.Equal("6 s", view.RoomSpeed.cantadaSpeedTimerText.Content);
        // Each position stands for one victory type: "0" selects the first picture, and "1,2"
        // below the second and third.
        Assert.Equal([true, false, false, false], view.RoomVictoryTypes.Selected);

        // Name, player limit and bet stay as created; speed goes from 6 to 2 and the types from
        // "0" to "1,2".
        host.Seat.Host!.ConfirmChangeRules("Mesa", string.Empty, 4, 2, 10, "1,2");

        Assert.True(world.RunUntil(() => view.RoomSpeed.cantadaSpeedTimerText.Content == "2 s"));
        // Only the speed text was awaited, so the pictures must have changed by the time it did.
        Assert.Equal([false, true, true, false], view.RoomVictoryTypes.Selected);
        // The slider's value is not the number of seconds: 2 s stands at 4.
        Assert.Equal(4, (int)view.RoomSpeed.cantadaSpeedSlider.Value);
    }
}
