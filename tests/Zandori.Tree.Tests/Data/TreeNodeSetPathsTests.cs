/*
 * Holds the batch write SetPaths to the result of calling SetPath once per entry. Each case turns
 * "path=json" strings into one list, applies it both ways to the same start tree, and compares the
 * two results. SetPath is the reference here, so a change in its behaviour shifts what the batch
 * must produce.
 */
using Zandori.Tree.Data;

namespace Zandori.Tree.Tests.Data;

public sealed class TreeNodeSetPathsTests
{
    /// <summary>
    /// The priority on "a" matters: a batch that empties or rebuilds that node must treat the 7
    /// just as single writes do.
    /// </summary>
    private const string START = """{"a":{"x":1,"y":2,"z":3,"w":4,".priority":7},"b":"leaf","c":{"k":{"deep":true}}}""";

    // Each case: writes as "path=json" (json "null" removes), applied at once and one by one.
    public static TheoryData<string, string[]> Cases => new()
    {
        { "removals emptying a parent with a priority", ["a/x=null", "a/y=null", "a/z=null", "a/w=null"] },
        { "removals of keys that are not there", ["a/q=null", "a/r=null", "a/s=null", "a/t=null"] },
        { "sets below a leaf", ["b/1=1", "b/2=2", "b/3=3", "b/4=4"] },
        { "sets with a repeated key, the later wins", ["c/k=1", "c/m=2", "c/k=3", "c/n=4", "c/o=5"] },
        { "a removal run, then sets in the emptied parent", ["a/x=null", "a/y=null", "a/z=null", "a/w=null", "a/v=1", "a/u=2", "a/t=3", "a/s=4"] },
        { "runs broken by other parents and depths", ["a/x=9", "c/k/deep=null", "a/y=9", "a/z=9", "a/w=9", "a/v=9", "d=1", "e=2", "f=3", "g=4"] },
        { "children of the root", ["a=null", "b=null", "c=null", "d=null"] },
        { "values set unchanged", ["a/x=1", "a/y=2", "a/z=3", "a/w=4"] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Applying_writes_at_once_equals_applying_them_one_by_one(string name, string[] writes)
    {
        // The name only labels the case in test output.
        _ = name;
        var start = TreeJson.Parse(START);
        // Splitting into at most two parts cuts at the first '=' only. The JSON text null parses
        // to the empty node, which makes that write a removal.
        var list = writes.Select(w => w.Split('=', 2)).Select(p => new KeyValuePair<TreePath, TreeNode>(TreePath.Parse(p[0]), TreeJson.Parse(p[1]))).ToList();

        var oneByOne = start;
        foreach (var (path, value) in list)
        {
            oneByOne = oneByOne.SetPath(path, value);
        }

        var atOnce = start.SetPaths(list);

        // Both texts include priorities, so a failure message shows a difference that plain JSON
        // would hide.
        Assert.True(oneByOne.ValueEquals(atOnce), $"{TreeJson.Write(atOnce, true)} != {TreeJson.Write(oneByOne, true)}");
        Assert.Equal(TreeJson.Write(oneByOne, includePriority: true), TreeJson.Write(atOnce, includePriority: true));
    }
}
