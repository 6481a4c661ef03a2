using Zandori.Tree.Data;

namespace Zandori.Tree.Server.Sessions;

/// <summary>
/// How many values one write carries, counted before it reaches the commit path: a client's write past
/// <c>MaxWriteNodes</c> is refused whole, so no single write can make every function and listener walk a huge subtree.
/// Stateless.
/// </summary>
internal static class WriteSize
{
    /// <summary>The nodes of <paramref name="values"/> (each value and everything below it), counting no further than <paramref name="limit"/> + 1.</summary>
    public static int Count(IEnumerable<TreeNode> values, int limit)
    {
        var count = 0;
        var pending = new Stack<TreeNode>(values);
        while (pending.Count > 0 && count <= limit)
        {
            var node = pending.Pop();
            count++;
            foreach (var (_, child) in node.Children)
            {
                pending.Push(child);
            }
        }

        return count;
    }
}
