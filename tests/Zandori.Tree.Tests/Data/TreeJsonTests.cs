/*
 * Covers JSON entering and leaving the tree, and path writes on the nodes that result. Parsing
 * drops nulls and empty objects, and writing gives children in key order, with priorities only on
 * request. Nodes are not changed in place: SetPath returns a new root, so the tests can compare
 * the trees before and after a write.
 */
using Zandori.Tree.Data;

namespace Zandori.Tree.Tests.Data;

public sealed class TreeJsonTests
{
    /// <summary>
    /// Arrays are stored as children keyed 0, 1, 2, so [1,null,3] loses key 1 and comes back as an
    /// object, while an object with keys 0 and 1 comes back as an array. A repeated name keeps the
    /// last value whole, without merging. An integer too large for long becomes a double and loses
    /// digits.
    /// </summary>
    public static TheoryData<string, string> RoundTrips => new()
    {
        // input, compact output without priorities
        { """{"b":1,"a":2}""", """{"a":2,"b":1}""" },
        { """{"n":9223372036854775807,"m":-9223372036854775808}""", """{"m":-9223372036854775808,"n":9223372036854775807}""" },
        { """{"big":12345678901234567890}""", """{"big":1.2345678901234567E+19}""" },
        { """{"f":0.1,"g":1.0,"h":-2.50}""", """{"f":0.1,"g":1,"h":-2.5}""" },
        { """[1,"two",[3],{"x":false}]""", """[1,"two",[3],{"x":false}]""" },
        { """[1,null,3]""", """{"0":1,"2":3}""" },
        { """{"a":null,"b":{"c":null}}""", "null" },
        { """{"name":"a","name":"b"}""", """{"name":"b"}""" },
        { """{"x":{"y":1},"x":"z"}""", """{"x":"z"}""" },
        { "\"texto con ñ y \\u00e1\"", "\"texto con ñ y á\"" },
        { """{"10":"a","9":"b","x":"c"}""", """{"9":"b","10":"a","x":"c"}""" },
        { """{"0":"a","1":"b"}""", """["a","b"]""" },
    };

    [Theory]
    [MemberData(nameof(RoundTrips))]
    public void Json_converts_as_the_tree_stores_it(string input, string expected)
    {
        Assert.Equal(expected, TreeJson.Write(TreeJson.Parse(input), includePriority: false));
    }

    [Fact]
    public void Priorities_travel_in_export_form_and_stay_out_of_raw_json()
    {
        // A leaf has no room for a priority beside it, so it is wrapped in ".value"; an object
        // carries ".priority" among its children.
        var node = TreeJson.Parse("""{".priority":1,"state":{".value":"InGame",".priority":"p"}}""");
        Assert.Equal(1, node.Priority!.AsLong());
        Assert.Equal("p", node.GetChild("state").Priority!.AsString());
        Assert.Equal("""{"state":"InGame"}""", TreeJson.Write(node, includePriority: false));
        var export = TreeJson.Write(node, includePriority: true);
        Assert.Equal("""{".priority":1,"state":{".value":"InGame",".priority":"p"}}""", export);
        Assert.True(node.ValueEquals(TreeJson.Parse(export)));
        // Equality includes priorities, so the same data without them is a different value.
        Assert.False(node.ValueEquals(TreeJson.Parse("""{"state":"InGame"}""")));
    }

    /// <summary>
    /// In order: a dot in a key, a '$' in a nested key, an unknown ".sv" value, truncated text, a
    /// number beyond the range of double, and an object used as a priority.
    /// </summary>
    [Theory]
    [InlineData("""{"a.b":1}""")]
    [InlineData("""{"a":{"$x":1}}""")]
    [InlineData("""{".sv":"later"}""")]
    [InlineData("""{"a":1""")]
    [InlineData("""{"a":1e400}""")]
    [InlineData("""{".priority":{"x":1},"a":1}""")]
    public void Invalid_values_are_refused_with_a_cause(string json)
    {
        var error = Assert.Throws<TreeJsonException>(() => TreeJson.Parse(json));
        Assert.NotEmpty(error.Message);
    }

    [Fact]
    public void Setting_paths_shares_unchanged_subtrees_and_removing_the_last_child_removes_the_parent()
    {
        var root = TreeJson.Parse("""{"rooms":{"r1":{"players":{"p1":true}},"r2":{"state":"x"}}}""");
        var updated = root.SetPath(TreePath.Parse("rooms/r1/players/p2"), TreeNode.True);
        // Same checks the reference, not the content: r2 must be reused, not rebuilt, when a write
        // touches only r1.
        Assert.Same(root.GetPath(TreePath.Parse("rooms/r2")), updated.GetPath(TreePath.Parse("rooms/r2")));
        // Removing p1 leaves p2 in place; removing p2 then empties players, which empties r1. The
        // removal stops at rooms because r2 is still there.
        var removed = updated.SetPath(TreePath.Parse("rooms/r1/players/p1"), TreeNode.Empty).SetPath(TreePath.Parse("rooms/r1/players/p2"), TreeNode.Empty);
        Assert.Equal("""{"rooms":{"r2":{"state":"x"}}}""", removed.ToString());
        // Writing below the leaf "x" replaces it with an object, so the old string is lost.
        var overLeaf = removed.SetPath(TreePath.Parse("rooms/r2/state/deeper"), TreeNode.FromLong(1));
        Assert.Equal("""{"rooms":{"r2":{"state":{"deeper":1}}}}""", overLeaf.ToString());
    }
}
