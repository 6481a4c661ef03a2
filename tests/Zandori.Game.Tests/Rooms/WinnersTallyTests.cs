/*
 * Checks how a room record is read from the tree and how wins are tallied as a room's winners
 * grow. Winner nodes are built as JSON text and parsed, then handed whole to the tally after each
 * win, and the board is read once at the end.
 */
using Zandori.Game.Rooms;
using Zandori.Tree.Data;

namespace Zandori.Game.Tests.Rooms;

public sealed class WinnersTallyTests
{
    /// <summary>
    /// Keys are padded to four digits so that key order matches list order: index 3 gives "-w0003".
    /// Ids go in unescaped, so they must be plain text.
    /// </summary>
    private static TreeNode Winners(params string[] ids) =>
        TreeJson.Parse("{" + string.Join(",", ids.Select((id, i) => $"\"-w{i:D4}\":{{\"playerId\":\"{id}\"}}")) + "}");

    [Fact]
    public void The_room_record_is_read_without_its_players_calls_or_winners()
    {
        var room = TreeJson.Parse("""
            {"id":"R","name":"Mesa","betPerTable":20,"state":"InGame","lastWinner":{"playerId":"ana","winStreak":2,"emblemType":""},
             "winners":{"-a":{"playerId":"ana"}},"playersIdList":{"k":{"playerId":"ana","tablesQty":2}},"calleddCardsDic":{"-c":3},
             "Buenas":{"playerId":"ana"},"seats":{"ana":"k"}}
            """);

        var record = RoomRecord.Read(room);

        Assert.Equal(("R", "Mesa", 20L, "InGame", "ana", 2), (record.id, record.name, record.betPerTable, record.state, record.lastWinner.playerId, record.lastWinner.winStreak));
        Assert.Empty(record.winners);
    }

    [Fact]
    public void Wins_are_counted_as_the_winners_grow_and_the_board_shows_the_ten_best_fewest_first()
    {
        // One tally takes 1 + 2 + ... + 12 = 78 updates and then the empty id, so a winner counted
        // twice across updates would show in the totals.
        var tally = new WinnersTally();
        var ids = new List<string>();

        // Twelve players: player k wins k + 1 games; the reset of a departed winner ("") counts for nobody.
        for (var k = 0; k < 12; k++)
        {
            for (var n = 0; n <= k; n++)
            {
                ids.Add("p" + k);
                tally.Update(Winners([.. ids]));
            }
        }

        ids.Add(string.Empty);
        tally.Update(Winners([.. ids]));

        Assert.Equal(ids.Count, tally.Winners.Count);
        Assert.Equal(12, tally.Counts["p11"]);
        Assert.DoesNotContain(string.Empty, tally.Counts.Keys);
        // Without p5 eleven players remain, and p0, with a single win, falls outside the ten best.
        var board = tally.Board(id => id != "p5");
        Assert.Equal(["p1", "p2", "p3", "p4", "p6", "p7", "p8", "p9", "p10", "p11"], board.Select(b => b.PlayerId));
        Assert.Equal(2, board[0].Count);
    }
}
