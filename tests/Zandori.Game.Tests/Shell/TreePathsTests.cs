/*
 * Pins the exact text of the tree paths and update keys, and the rule for what may stand as one
 * key in them. Ids are checked when a path is built, so a bad one throws instead of pointing to
 * another place in the tree.
 */
using Zandori.Game.Shell;

namespace Zandori.Game.Tests.Shell;

public class TreePathsTests
{
    [Fact]
    public void Paths_use_the_tree_names_letter_for_letter()
    {
        Assert.Equal("Players/u1/coinsInput/k", TreePaths.PlayerCoinsInputEntry("u1", "k"));
        Assert.Equal("Players/u1/tablesDic/-Nt/victories", TreePaths.PlayerTableVictories("u1", "-Nt"));
        // Field names come from nameof, so renaming a record's field also changes its path.
        Assert.Equal("Players/u1/lastLoginDateTime", TreePaths.PlayerField("u1", nameof(Globals.Player.lastLoginDateTime)));
        Assert.Equal("PlayerStats/u1", TreePaths.PlayerStatsOf("u1"));
        Assert.Equal("GlobalChat/Messages/-Nm", TreePaths.GlobalChatMessage("-Nm"));
        Assert.Equal("GlobalChat/Players/-Np", TreePaths.GlobalChatPlayer("-Np"));
        Assert.Equal("PrivateRooms/-Nr/calleddCardsDic", TreePaths.RoomCalledCards("-Nr"));
        Assert.Equal("PrivateRooms/-Nr/playersIdList/-Nk", TreePaths.RoomPlayer("-Nr", "-Nk"));
        Assert.Equal("PrivateRooms/-Nr/Buenas", TreePaths.RoomBuenas("-Nr"));
        Assert.Equal("PrivateRooms/-Nr/rulesChange", TreePaths.RoomRulesChange("-Nr"));
        Assert.Equal("ProfileImages/u1.jpg", TreePaths.ProfileImage("u1"));
        // Update keys begin with a slash, unlike the paths above.
        Assert.Equal("/-Nt/groupIds", TreePaths.UpdateKey("-Nt", nameof(Globals.Table.groupIds)));
        Assert.Equal("/lastWinner/winStreak", TreePaths.UpdateKey(nameof(Globals.Room.lastWinner), nameof(Globals.LastWinner.winStreak)));
    }

    [Theory]
    [InlineData("")]
    [InlineData("a/b")]
    [InlineData("..")]
    [InlineData("a.b")]
    [InlineData("a$b")]
    [InlineData("a#b")]
    [InlineData("a[0]")]
    [InlineData("line\nbreak")]
    public void An_id_that_is_not_one_key_is_refused(string id)
    {
        // The check only answers false, while the path builders throw for the same id, even when
        // another id in the path is valid.
        Assert.False(TreePaths.IsValidSegment(id));
        Assert.Throws<ArgumentException>(() => TreePaths.Player(id));
        Assert.Throws<ArgumentException>(() => TreePaths.RoomPlayer("-Nr", id));
        Assert.Throws<ArgumentException>(() => TreePaths.UpdateKey(id, "groupIds"));
    }

    [Fact]
    public void A_key_of_768_utf8_bytes_is_the_longest_accepted()
    {
        // "ñ" takes two bytes in UTF-8, so 384 of them make 768. One more "a" makes 769 bytes in
        // only 385 characters, which shows that bytes are counted.
        Assert.True(TreePaths.IsValidSegment(new string('ñ', 384)));
        Assert.False(TreePaths.IsValidSegment(new string('ñ', 384) + "a"));
    }
}
