/*
 * Compares two ways of working out listen events: OrderedView applying only the changes, and
 * ListenEvents.Compute comparing the whole tree before and after. For each ordering, random
 * batches of changes go to both, and the events must match in content and order. The view is
 * carried from step to step, so a mistake in its kept state can also show up in later steps.
 */
using Zandori.Tree.Client;
using Zandori.Tree.Data;

namespace Zandori.Tree.Tests.Client;

public sealed class OrderedViewTests
{
    [Fact]
    public async Task Child_deltas_give_the_same_events_as_a_full_diff_for_every_order()
    {
        // The client never reaches a server here (port 9 on loopback refuses); only its references are used.
        await using var client = new TreeClient(new TreeClientOptions { Url = new Uri("ws://127.0.0.1:9/v1/tree"), ReconnectMinDelay = TimeSpan.FromSeconds(5) });
        var at = client.Reference("scores");
        // The fixed seed repeats the same run of changes, so a failure can be reproduced.
        var random = new Random(42);
        var queries = new[]
        {
            TreeQuery.Default,
            new TreeQuery { Order = QueryOrder.Child, ChildPath = TreePath.Parse("s") },
            new TreeQuery { Order = QueryOrder.Value },
            new TreeQuery { Order = QueryOrder.Priority },
        };
        foreach (var query in queries)
        {
            var node = TreeNode.Empty;
            var view = OrderedView.Of(query, node);
            for (var step = 0; step < 300; step++)
            {
                var changes = new List<KeyValuePair<string, TreeNode>>();
                // One to three draws from only twelve keys, so children are often changed again.
                // Distinct keeps a batch from naming a child twice.
                foreach (var key in Enumerable.Range(0, random.Next(1, 4)).Select(_ => "k" + random.Next(12)).Distinct())
                {
                    var value = random.Next(4) == 0
                        ? TreeNode.Empty
                        : TreeJson.Parse($$"""{"s":{{random.Next(5)}},".priority":{{random.Next(3)}}}""");
                    // Skipped when ordering by value, where the children are plain numbers and a
                    // write to key/s would turn one into an object.
                    if (query.Order != QueryOrder.Value && random.Next(3) == 0)
                    {
                        // A change deep inside a child, as the server sends for writes below the view.
                        changes.Add(new(key + "/s", random.Next(4) == 0 ? TreeNode.Empty : TreeNode.FromLong(random.Next(5))));
                    }
                    else
                    {
                        changes.Add(new(key, query.Order == QueryOrder.Value ? TreeNode.FromLong(random.Next(5)) : value));
                    }
                }

                // SetPath returns the changed tree, so this reference still holds the state from
                // before the batch for the full comparison.
                var before = node;
                foreach (var (key, value) in changes)
                {
                    node = node.SetPath(TreePath.Parse(key), value);
                }

                var incremental = view.Apply(at, changes).Select(Describe).ToList();
                var full = ListenEvents.Compute(at, query, before, node).Select(Describe).ToList();
                Assert.Equal(full, incremental);
                // Matching events do not prove that the view's own tree is right, so it is
                // compared as well.
                Assert.True(node.ValueEquals(view.Node));
            }
        }
    }

    private static string Describe(ListenEvent e)
    {
        // Includes the previous sibling's key, so a child reported at the wrong position fails
        // even when its value is right. An event without a child is taken to carry a Value.
        return e.Child is { } child ? $"{e.Kind} {child.Snapshot.Key} after {child.PreviousChildKey} = {child.Snapshot.ExportJson}" : $"{e.Kind} {e.Value!.ExportJson}";
    }
}
