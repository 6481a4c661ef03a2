/*
 * Follows table groups through a real room: group ids stored under the player's tables are loaded
 * by the seat, edited by choosing tables while a group is selected, and written back on
 * confirmation. The steps build on each other, since each one starts from the groups and selection
 * the last one left.
 */
using Zandori.Game.Rooms;
using Zandori.Game.Shell;

namespace Zandori.Game.Tests.Rooms;

public sealed class TableGroupsTests
{
    [Fact]
    public async Task Groups_load_from_the_tables_choose_within_the_coins_and_are_saved_back_on_confirmation()
    {
        await using var world = await RoomWorld.StartAsync();
        var host = await world.AddPlayerAsync("host", coins: 1000, tables: 4);
        var keys = (await host.Tree.Reference(TreePaths.PlayerTables("host")).GetAsync()).Children.Select(c => c.Key).ToList();
        // Stored before the room is created, so the ids are there when the seat loads its tables.
        // Table 1 stays without a group.
        foreach (var k in new[] { keys[0], keys[2], keys[3] })
        {
            await host.Tree.Reference(TreePaths.PlayerTables("host") + "/" + k + "/groupIds").SetAsync("1");
        }

        host.Client.Directory.CreateNewRoom(new Globals.Room { name = "Grupos", maxPlayers = 4, cantadaSpeed = 2, victoryTypes = "0", betPerTable = 400, state = RoomStates.IN_LOBBY }, createBots: false);
        Assert.True(world.RunUntil(() => host.Client.Seat is { Registered: true } && host.Seat.MyTables.Count == 4));
        var seat = host.Seat;
        // Puts the seat's tables in key order, so t[i] is the table stored under keys[i].
        var t = keys.Select(k => seat.MyTables.Single(x => x.TableKey == k)).ToList();
        Assert.Equal([t[0], t[2], t[3]], seat.TableGroups[1]);

        // 1000 coins at 400 a table cover two: the group's third table is refused.
        seat.OnSelectGroup(1);
        Assert.Equal([t[0], t[2]], seat.SelectedTables);

        // While the group is selected, unchoosing takes a table out of it and choosing puts one in.
        seat.SelectTable(t[0]);
        seat.SelectTable(t[1]);
        // t[3] is still in the group although the coins did not let it be chosen; t[1] joins at
        // the end.
        Assert.Equal([t[2], t[3], t[1]], seat.TableGroups[1]);
        seat.OnSelectGroup(0);
        Assert.Empty(seat.SelectedTables);
        seat.SelectTable(t[0]);
        seat.SelectTable(t[1]);
        seat.OnConfirmTableSelection();

        // In key order: t[0] is now only in group 0, t[1] in both, t[2] and t[3] only in group 1.
        string[] expected = ["0", "0,1", "1", "1"];
        Assert.True(world.RunUntil(() => keys.Select(k => world.ReadAsync<Globals.Table>(TreePaths.PlayerTables("host") + "/" + k).Result!.groupIds).SequenceEqual(expected)));

        // Selecting the selected group again lets it go and unchooses everything.
        seat.OnSelectGroup(0);
        Assert.Equal(-1, seat.CurrentGroupSelected);
        Assert.Empty(seat.SelectedTables);
    }
}
