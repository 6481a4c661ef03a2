using Zandori.Tree.Data;
using Zandori.Tree.Protocol;
using Zandori.Tree.Server.Store;

namespace Zandori.Tree.Server.Subscriptions;

/// <summary>
/// The deltas of one commit, shared by every lane: listens with the same location, query and last view (by reference)
/// get the same new view and event body, computed by whichever lane comes first. Sharing the very view object keeps the
/// next commit's listens of that room sharing too. A commit touches few such groups, so a short list does. Thread-safe.
/// </summary>
internal sealed class CommitDeltas
{
    // Made by the first lane that asks: most commits' deltas are asked for by none (nobody listens where they write), and
    // a group is a wide struct, so an empty list made for every commit was a good share of the commit thread's garbage.
    private List<Shared>? groups;

    /// <summary>The group of <paramref name="subscription"/>, computed when no lane has yet.</summary>
    /// <remarks>
    /// Every lane takes the same commits at the same moment, so they nearly always ask at once: the first computes under
    /// the lock (a few microseconds) and the others wait for its result rather than each computing it and throwing
    /// theirs away.
    /// </remarks>
    public Shared For(Subscription subscription, CommitInfo commit)
    {
        lock (this)
        {
            groups ??= new List<Shared>(1);
            foreach (var group in groups)
            {
                if (group.Matches(subscription))
                {
                    return group;
                }
            }

            var view = subscription.Query.Apply(commit.NewRoot.GetPath(subscription.Path));
            var delta = PathsBelow(subscription, commit.Writes) is { } paths
                ? ViewDelta.ComputeForPaths(subscription.LastView, view, paths)
                : ViewDelta.Compute(subscription.LastView, view);
            var computed = new Shared(subscription.Path, subscription.Query, subscription.LastView, view, delta is null ? null : ServerFrames.EventBody(delta), new ListenFrames());
            groups.Add(computed);
            return computed;
        }
    }

    /// <summary>
    /// For a listen that keeps every child, the written paths relative to its location, when every write lies below it; null
    /// when a write replaces the location itself (or the query windows the children, which any write may move).
    /// </summary>
    private static List<TreePath>? PathsBelow(Subscription subscription, IReadOnlyList<KeyValuePair<TreePath, TreeNode>> writes)
    {
        if (!subscription.Query.KeepsAll)
        {
            return null;
        }

        var paths = new List<TreePath>(writes.Count);
        for (var i = 0; i < writes.Count; i++)
        {
            var path = writes[i].Key;
            if (path.Depth <= subscription.Path.Depth)
            {
                return null;
            }

            if (path.IsAtOrBelow(subscription.Path))
            {
                paths.Add(path.RelativeTo(subscription.Path));
            }
        }

        return paths;
    }

    /// <summary>Listens that saw <see cref="LastView"/> at one location and query, and what they see now.</summary>
    public readonly record struct Shared(TreePath Path, TreeQuery Query, TreeNode LastView, TreeNode View, byte[]? Body, ListenFrames Frames)
    {
        public bool Matches(Subscription subscription) =>
            ReferenceEquals(LastView, subscription.LastView) && Path.Equals(subscription.Path) && Query.Equals(subscription.Query);
    }
}
