/*
 * Fixes which texts are valid paths and how parsed paths relate to each other. The table runs
 * through TryParse and, for refused texts, Parse as well, so both entry points must agree.
 */
using Zandori.Tree.Data;

namespace Zandori.Tree.Tests.Data;

public sealed class TreePathTests
{
    /// <summary>
    /// A null expectation means the text is refused. One slash at either end is trimmed, but an
    /// empty key in the middle is not allowed. Key length is limited to 768 UTF-8 bytes, not
    /// characters: 'é' takes two bytes, so 384 of them fit and 385 make 770. Depth stops at 32
    /// keys.
    /// </summary>
    public static TheoryData<string, string?> Paths => new()
    {
        { "Players/abc/status", "Players/abc/status" },
        { "/Players/abc/", "Players/abc" },
        { "", "" },
        { "/", "" },
        { "PrivateRooms/-Nx1_aZ/playersIdList", "PrivateRooms/-Nx1_aZ/playersIdList" },
        { "ñandú/canción 1/😀", "ñandú/canción 1/😀" },
        { "a//b", null },
        { "a/b.c", null },
        { "a/$b", null },
        { "a/#", null },
        { "a/[0]", null },
        { "a/b]", null },
        { "a/tab\there", null },
        { "a/nul\u0000", null },
        { "a/del\u007f", null },
        { new string('k', 768), new string('k', 768) },
        { new string('k', 769), null },
        { new string('é', 384), new string('é', 384) },
        { new string('é', 385), null },
        { string.Join('/', Enumerable.Repeat("k", 32)), string.Join('/', Enumerable.Repeat("k", 32)) },
        { string.Join('/', Enumerable.Repeat("k", 33)), null },
    };

    [Theory]
    [MemberData(nameof(Paths))]
    public void Paths_follow_the_key_and_depth_rules(string text, string? expected)
    {
        var ok = TreePath.TryParse(text, out var path, out var error);
        Assert.Equal(expected is not null, ok);
        if (expected is null)
        {
            Assert.NotEmpty(error);
            Assert.Throws<TreePathException>(() => TreePath.Parse(text));
        }
        else
        {
            Assert.Equal(expected, path.ToString());
        }
    }

    [Fact]
    public void Child_parent_and_containment_agree()
    {
        var room = TreePath.Parse("PrivateRooms/r1");
        var state = room.Child("state");
        Assert.Equal("PrivateRooms/r1/state", state.ToString());
        Assert.Equal(room, state.Parent);
        Assert.True(state.IsAtOrBelow(room));
        Assert.True(state.IsAtOrBelow(TreePath.Root));
        Assert.False(room.IsAtOrBelow(state));
        // "r10" begins with the text "r1", so containment has to compare whole keys, not string
        // prefixes.
        Assert.False(TreePath.Parse("PrivateRooms/r10").IsAtOrBelow(room));
        Assert.Equal("state", state.RelativeTo(room).ToString());
        // Child takes a single key. Under a parent of 31 keys, "a/b" must fail whether read as one
        // key holding a slash or as two levels, which would reach 33.
        Assert.Throws<TreePathException>(() => TreePath.Parse(string.Join('/', Enumerable.Repeat("k", 31))).Child("a/b"));
    }
}
