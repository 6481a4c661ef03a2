/*
 * Checks the tree view that write rules see as the state after an update: pending writes laid over
 * a current tree that itself stays unchanged. After builds such an overlay from path and JSON
 * pairs, where null removes, and the tests read it back through Child, ChildKeys and Value. The
 * last test covers how plain JSON is parsed into the same kind of view.
 */
using System.Text.Json.Nodes;
using Zandori.Tree.Server.Rules.Data;

namespace Zandori.Tree.Server.Tests.Rules;

public sealed class PendingWriteOverlayTests
{
    private static readonly IRulesData Current = JsonRulesData.Parse("""
        { "a": { "x": 1, "y": 2 }, "s": "scalar", "big": 9223372036854775807 }
        """);

    private static IRulesData After(params (string Path, string? Json)[] writes) =>
        PendingWriteOverlay.Create(Current, writes.Select(w => (w.Path, w.Json is null ? null : JsonNode.Parse(w.Json))));

    [Fact]
    public void WritesShowThroughAndTheRestStays()
    {
        var after = After(("a/x", "10"), ("a/z", "\"new\""));
        Assert.Equal(10L, after.Child("a/x").Value);
        Assert.Equal(2L, after.Child("a").Child("y").Value);
        Assert.Equal(["x", "y", "z"], after.Child("a").ChildKeys.Order());
        Assert.Equal(3, after.Child("a").NumChildren);
        // This is the largest 64-bit integer, which a detour through double would round.
        Assert.Equal(9223372036854775807L, after.Child("big").Value);
        Assert.Equal(1L, Current.Child("a/x").Value);
    }

    [Fact]
    public void RemovingEveryChildRemovesTheParent()
    {
        var after = After(("a/x", null), ("a/y", null));
        Assert.False(after.Child("a").Exists);
        Assert.DoesNotContain("a", after.ChildKeys);
        // With only x removed, y still keeps the parent alive.
        Assert.True(After(("a/x", null)).Child("a").Exists);
    }

    [Fact]
    public void AChildWrittenUnderAScalarTurnsItIntoAnObject()
    {
        var after = After(("s/k", "1"));
        Assert.Null(after.Child("s").Value);
        Assert.Equal(1L, after.Child("s/k").Value);
        // Removing a child that a scalar never had must leave the scalar in place.
        Assert.Equal("scalar", After(("s/k", null)).Child("s").Value);
    }

    [Fact]
    public void WritesInsideAReplacedNodeApplyInOrder()
    {
        var after = After(("a", "{\"q\":1}"), ("a/r/deep", "2"), ("a/q", null));
        Assert.False(after.Child("a/x").Exists);
        Assert.False(after.Child("a/q").Exists);
        Assert.Equal(2L, after.Child("a/r/deep").Value);
        Assert.Equal(["r"], after.Child("a").ChildKeys);
        // The empty path is the root, so writing null there clears the whole tree.
        Assert.False(After(("", null)).Exists);
    }

    [Fact]
    public void EmptyObjectsAndMetadataAreNotChildren()
    {
        var view = JsonRulesData.Parse("""{ "e": {}, "n": null, "p": { ".value": 5, ".priority": "hi" }, "arr": [1, null, 3] }""");
        Assert.Equal(["p", "arr"], view.ChildKeys);
        Assert.Equal(5L, view.Child("p").Value);
        Assert.Equal("hi", view.Child("p").Priority);
        // Arrays become nodes keyed by index, and the null at index 1 leaves a gap instead of
        // shifting 3 down.
        Assert.Equal(["0", "2"], view.Child("arr").ChildKeys);
        Assert.Equal(3L, view.Child("arr/2").Value);
        Assert.False(view.Child("e").Exists);
        Assert.False(view.Child("p/.priority").Exists);
    }
}
