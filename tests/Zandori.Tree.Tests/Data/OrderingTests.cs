/*
 * Pins the sort rules for keys and values, then the query windows built on them. The first two
 * tests sort a shuffled list and compare the whole result. The query test parses a wire-form
 * query, runs it over a small tree and checks both the ordered window and the filtered view, which
 * lists the same children in key order.
 */
using Zandori.Tree.Data;

namespace Zandori.Tree.Tests.Data;

public sealed class OrderingTests
{
    [Fact]
    public void Integer_like_keys_come_first_in_numeric_order_then_the_rest_ordinally()
    {
        // A key counts as an integer only in plain form and within the range of long. "007", "-0",
        // " 1" and the two numbers just or far outside that range therefore sort as text, by
        // character code: space, '-', digits, capitals, small letters.
        string[] keys = ["b", "10", "-Nx", "2", "-5", "a", "007", "1", "B", "9223372036854775807", "99999999999999999999", "-0", "0", " 1", "-12", "-9223372036854775808", "-9223372036854775809"];
        var sorted = keys.Order(TreeKeyComparer.Instance).ToArray();
        Assert.Equal(["-9223372036854775808", "-12", "-5", "0", "1", "2", "10", "9223372036854775807", " 1", "-0", "-9223372036854775809", "-Nx", "007", "99999999999999999999", "B", "a", "b"], sorted);
    }

    [Fact]
    public void Values_order_null_then_booleans_then_numbers_then_strings_then_objects()
    {
        // Longs and doubles are mixed on purpose: 2.5 must land between -3 and 10, so numbers
        // compare by value whatever their stored type.
        TreeNode[] values =
        [
            TreeNode.FromString("b"), TreeNode.FromLong(10), TreeNode.True, TreeJson.Parse("""{"x":1}"""), TreeNode.Empty,
            TreeNode.FromDouble(2.5), TreeNode.False, TreeNode.FromString("A"), TreeNode.FromLong(-3), TreeNode.FromLong(long.MaxValue),
        ];
        var sorted = values.Order(Comparer<TreeNode>.Create(TreeValueOrder.Compare)).Select(v => v.ToString());
        Assert.Equal(["null", "false", "true", "-3", "2.5", "10", "9223372036854775807", "\"A\"", "\"b\"", """{"x":1}"""], sorted);
    }

    /// <summary>
    /// A child lacking the ordered path counts as null and sorts first: by "s", the first row runs
    /// d, b, c, a, so the last two are c and a. Both bounds are inclusive, and equal values fall
    /// back to key order. With start value 2 and key "d", c (also 2) is cut because its key
    /// precedes d, while e stays.
    /// </summary>
    public static TheoryData<string, string, string> Queries => new()
    {
        // query (wire form), data, keys in the window in order
        { """{"order":"child","child":"s","last":2}""", """{"a":{"s":3},"b":{"s":1},"c":{"s":2},"d":{"t":1}}""", "c,a" },
        { """{"order":"child","child":"s","first":2}""", """{"a":{"s":3},"b":{"s":1},"c":{"s":2},"d":{"t":1}}""", "d,b" },
        { """{"order":"child","child":"s","start":{"v":2}}""", """{"a":{"s":3},"b":{"s":1},"c":{"s":2},"d":{"t":1}}""", "c,a" },
        { """{"order":"child","child":"s","start":{"v":1},"end":{"v":2}}""", """{"a":{"s":3},"b":{"s":1},"c":{"s":2},"e":{"s":2}}""", "b,c,e" },
        { """{"order":"child","child":"s","start":{"v":2,"k":"d"}}""", """{"c":{"s":2},"e":{"s":2},"a":{"s":3}}""", "e,a" },
        { """{"order":"key","start":{"v":"b"},"end":{"v":"c"}}""", """{"a":1,"b":2,"bb":3,"c":4,"d":5}""", "b,bb,c" },
        { """{"order":"key","last":2}""", """{"10":1,"9":2,"x":3}""", "10,x" },
        { """{"order":"value"}""", """{"a":"z","b":1,"c":true,"d":{"q":1}}""", "c,b,a,d" },
        { """{"order":"priority","first":2}""", """{"a":{".value":1,".priority":5},"b":{".value":2,".priority":"x"},"c":3}""", "c,a" },
        { """{"order":"child","child":"p/q","last":1}""", """{"a":{"p":{"q":9}},"b":{"p":{"q":10}}}""", "b" },
    };

    [Theory]
    [MemberData(nameof(Queries))]
    public void Queries_order_bound_and_limit_children(string query, string data, string expected)
    {
        using var document = System.Text.Json.JsonDocument.Parse(query);
        var parsed = TreeQuery.FromElement(document.RootElement);
        var window = parsed.Window(TreeJson.Parse(data));
        Assert.Equal(expected, string.Join(',', window.Select(c => c.Key)));
        var view = parsed.Apply(TreeJson.Parse(data));
        // The window keeps query order but the view keeps key order, so a window of "d,b" must
        // give a view of b, d.
        Assert.Equal(expected.Split(',').Order(TreeKeyComparer.Instance), view.Children.Keys);
    }
}
