/*
 * Checks which multi-path updates TreeStore refuses: a path below another one in the same update
 * is an error, while siblings and exact repeats are allowed. Each case writes under "room" in a
 * new in-memory store, then checks either the stored values or the reason for the refusal.
 */
using Microsoft.Extensions.Time.Testing;
using Zandori.Tree.Data;
using Zandori.Tree.Server.Access;
using Zandori.Tree.Server.Storage;
using Zandori.Tree.Server.Store;

namespace Zandori.Tree.Server.Tests;

public sealed class UpdateOverlapTests
{
    // Each case: the update's relative paths (all set to their index), and the path refused as overlapping, if any.
    public static TheoryData<string[], string?> Cases => new()
    {
        { ["a", "b", "c"], null },
        { ["a", "b", "a"], null },
        { ["x/a", "x/b", "y/c"], null },
        { ["a", "a/b"], "a/b" },
        { ["a/b/c", "d", "a"], "a/b/c" },
        { ["p/q", "p"], "p/q" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void An_update_is_refused_only_when_one_of_its_paths_lies_below_another(string[] paths, string? refused)
    {
        using var store = new TreeStore(new MemoryTreeStorage(), new FakeTimeProvider());
        // Each value is its path's index, which tells repeats apart: a, b, a carries 0, 1, 2.
        var values = paths.Select((p, i) => new KeyValuePair<TreePath, TreeNode>(TreePath.Parse(p), TreeNode.FromLong(i))).ToList();

        var result = store.Write(TreePrincipal.Server, TreeWrite.Update(TreePath.Parse("room"), values));

        if (refused is null)
        {
            Assert.Equal(WriteStatus.Committed, result.Status);
            // A repeated key is written twice, the later value winning.
            var last = paths.Select((p, i) => (p, i)).GroupBy(x => x.p).ToDictionary(g => g.Key, g => g.Last().i);
            // For a, b, a the expected values are a = 2 and b = 1, so an implementation that kept
            // the first value would fail.
            Assert.All(last, kv => Assert.Equal(kv.Value, store.Root.GetPath(TreePath.Parse("room/" + kv.Key)).AsLong()));
        }
        else
        {
            Assert.Equal(WriteStatus.Invalid, result.Status);
            // The reason must quote the full path of the deeper entry, whichever comes first:
            // a/b/c before a still names "room/a/b/c".
            Assert.Contains($"\"room/{refused}\"", result.Reason);
        }
    }
}
