/*
 * Checks the short room summaries kept beside the full room records, so that a list of rooms can
 * be followed without the traffic of the games in them. One test registers RoomSummaries as an
 * extender of a store and follows a room from creation to removal. The other calls Rebuild on a
 * store that has no extender, where the summaries have drifted from the rooms. Both use in-memory
 * storage and write as the server principal.
 */
using Zandori.Backend.Rooms;
using Zandori.Tree.Data;
using Zandori.Tree.Server.Access;
using Zandori.Tree.Server.Storage;
using Zandori.Tree.Server.Store;

namespace Zandori.Backend.Tests.Rooms;

public sealed class RoomSummariesTests : IDisposable
{
    /// <summary>
    /// Holds list fields as well as playersIdList and calleddCardsDic, which must not reach the
    /// summary.
    /// </summary>
    private const string ROOM = """
        {"id":"r1","playerHostId":"host","name":"Mesa","password":"","maxPlayers":6,"cantadaSpeed":3.5,"victoryTypes":"1,2",
         "betPerTable":10,"state":"Waiting","playerCount":2,"accumulatedCoins":0,"lastWinner":{"playerId":"","winStreak":0},
         "playersIdList":{"k1":{"playerId":"host","tablesQty":1,"checkedPanels":{"0":true}}},"calleddCardsDic":{"c1":4}}
        """;

    private readonly TreeStore store = new(new MemoryTreeStorage(), TimeProvider.System);

    /// <summary>
    /// Registered before any write, so the summary of the first room is already made in that room's
    /// own commit.
    /// </summary>
    public RoomSummariesTests() => store.AddExtender(new RoomSummaries());

    public void Dispose() => store.Dispose();

    [Fact]
    public void A_rooms_summary_follows_its_list_fields_in_the_same_commit_and_nothing_else_of_it()
    {
        // The room gets priority 1, and the summary must carry the same priority. It is asserted
        // apart because the JSON below is written without it.
        Write(TreeWrite.Set(TreePath.Parse("PrivateRooms/r1"), TreeJson.Parse(ROOM).WithPriority(TreeNode.FromLong(1))));
        var summary = Summary();
        Assert.Equal(
            """{"accumulatedCoins":0,"betPerTable":10,"cantadaSpeed":3.5,"id":"r1","lastWinner":{"playerId":"","winStreak":0},"maxPlayers":6,"name":"Mesa","password":"","playerCount":2,"playerHostId":"host","state":"Waiting","victoryTypes":"1,2"}""",
            TreeJson.Write(summary, includePriority: false));
        Assert.Equal(1, summary.Priority?.AsLong());

        // A game's calls, marks and claims leave the summary alone: the same node, so a list listener gets no event.
        Write(TreeWrite.Set(TreePath.Parse("PrivateRooms/r1/calleddCardsDic/c2"), TreeNode.FromLong(9)));
        Write(TreeWrite.Set(TreePath.Parse("PrivateRooms/r1/playersIdList/k1/checkedPanels/1"), TreeNode.True));
        Assert.Same(summary, Summary());

        // A list field changes it at once, also inside an update of the room.
        var seq = Write(TreeWrite.Update(TreePath.Parse("PrivateRooms/r1"), [new(TreePath.Parse("state"), TreeNode.FromString("InGame")), new(TreePath.Parse("calleddCardsDic/c3"), TreeNode.FromLong(1))]));
        // The store's latest sequence number is still the one this write returned, so the summary
        // changed in the same commit and not in a second one.
        Assert.Equal(seq, store.Seq);
        Assert.Equal("InGame", Summary().GetChild("state").AsString());

        // Writing an empty node deletes the room. It was the only one, so the whole summary node
        // must be empty afterwards.
        Write(TreeWrite.Set(TreePath.Parse("PrivateRooms/r1"), TreeNode.Empty));
        Assert.True(store.Root.GetPath(TreePath.Parse(RoomSummaries.NODE)).IsEmpty);
    }

    [Fact]
    public void Rebuild_writes_the_summaries_a_stored_tree_lacks_and_drops_those_of_rooms_gone()
    {
        // With no extender here, r1 is stored without a summary, and "gone" is a summary without a
        // room. Rebuild has to repair both.
        using var bare = new TreeStore(new MemoryTreeStorage(), TimeProvider.System);
        bare.Write(TreePrincipal.Server, TreeWrite.Set(TreePath.Parse("PrivateRooms/r1"), TreeJson.Parse(ROOM)));
        bare.Write(TreePrincipal.Server, TreeWrite.Set(TreePath.Parse("PrivateRoomsList/gone"), TreeJson.Parse("""{"id":"gone"}""")));

        RoomSummaries.Rebuild(bare);

        var list = bare.Root.GetPath(TreePath.Parse(RoomSummaries.NODE));
        Assert.Equal(["r1"], list.Children.Keys);
        Assert.Equal("Mesa", list.GetChild("r1").GetChild("name").AsString());
        Assert.True(list.GetChild("r1").GetChild("playersIdList").IsEmpty);
    }

    private TreeNode Summary() => store.Root.GetPath(TreePath.Parse(RoomSummaries.NODE + "/r1"));

    /// <summary>
    /// Returns the commit's sequence number, which lets a test compare it with the store's latest.
    /// </summary>
    private long Write(TreeWrite write)
    {
        var result = store.Write(TreePrincipal.Server, write);
        Assert.Equal(WriteStatus.Committed, result.Status);
        return result.Seq;
    }
}
