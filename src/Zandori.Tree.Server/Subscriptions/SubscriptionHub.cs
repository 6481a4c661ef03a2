using System.Runtime.CompilerServices;
using Zandori.Tree.Data;
using Zandori.Tree.Protocol;
using Zandori.Tree.Server.Access;
using Zandori.Tree.Server.Store;

namespace Zandori.Tree.Server.Subscriptions;

/// <summary>
/// Turns commits into events for listens. A listen starts under the store's commit lock with its whole view queued as the
/// first frame; each later commit that touches its location queues the delta from the view last sent. Because all of this
/// runs under the commit lock, every connection receives events in commit order, and a writer's events are queued before
/// its acknowledgement. Thread-safe.
/// </summary>
public sealed class SubscriptionHub : ICommitObserver
{
    private readonly TreeStore store;
    private readonly SubscriptionTrie trie = new();

    /// <summary>Creates the hub and attaches it to <paramref name="store"/>.</summary>
    public SubscriptionHub(TreeStore store)
    {
        this.store = store;
        store.AddObserver(this);
    }

    /// <summary>The number of active listens.</summary>
    public int Count => store.Exclusive((_, _) => trie.Count);

    /// <summary>
    /// Starts a listen, if <paramref name="who"/> may read the location: queues its first frame (the whole view) to
    /// <paramref name="sink"/> and returns the subscription; returns null with the denial otherwise.
    /// </summary>
    public Subscription? Subscribe(IEventSink sink, long listenId, TreePath path, TreeQuery query, TreePrincipal who, out AccessDecision access)
    {
        var result = store.Exclusive((root, seq) =>
        {
            var decision = who.FullRights ? AccessDecision.Allow : store.Authorizer.AuthorizeRead(who, path, query, root, store.NowMs);
            if (!decision.Allowed)
            {
                return (null, decision);
            }

            var subscription = new Subscription(sink, listenId, path, query, who);
            subscription.LastView = query.Apply(root.GetPath(path));
            trie.Add(subscription);
            sink.Send(new OutboundFrame(ServerFrames.EventFull(listenId, subscription.LastView), seq));
            return ((Subscription?)subscription, decision);
        });
        access = result.decision;
        return result.Item1;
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
        foreach (var (path, _) in writes)
        {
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

    /// <summary>Ends a listen; no event for it is queued afterwards.</summary>
    public void Unsubscribe(Subscription subscription)
    {
        store.Exclusive((_, _) =>
        {
            if (subscription.Active)
            {
                subscription.Active = false;
                trie.Remove(subscription);
            }

            return 0;
        });
    }

    /// <inheritdoc/>
    public void OnCommit(CommitInfo commit)
    {
        if (trie.Count == 0)
        {
            return;
        }

        var touched = new List<Subscription>();
        var seen = commit.Writes.Count > 1 ? new HashSet<Subscription>() : null;
        foreach (var (path, _) in commit.Writes)
        {
            trie.Collect(path, touched, seen);
        }

        // The listens of one location and query that were last sent the same view (a room's players, say) get the same
        // delta: it is computed and serialized once, and each listen's frame only stamps its id on it. Such listens sit
        // together in the trie, so comparing with the previous one finds nearly every share.
        SharedView? previous = null;
        var nextView = TreeNode.Empty;
        byte[]? nextBody = null;
        byte[]? frame = null;
        long frameListenId = 0;
        foreach (var subscription in touched)
        {
            var key = new SharedView(subscription.Path, subscription.Query, subscription.LastView);
            if (previous is not { } last || !last.Equals(key))
            {
                var view = subscription.Query.Apply(commit.NewRoot.GetPath(subscription.Path));
                var delta = PathsBelow(subscription, commit.Writes) is { } paths
                    ? ViewDelta.ComputeForPaths(subscription.LastView, view, paths)
                    : ViewDelta.Compute(subscription.LastView, view);
                nextView = view;
                nextBody = delta is null ? null : ServerFrames.EventBody(delta);
                frame = null;
                previous = key;
            }

            subscription.LastView = nextView;
            if (nextBody is not null)
            {
                // Frames are never changed once built, so listens that also share the id (clients number theirs from 1)
                // share the bytes too.
                if (frame is null || frameListenId != subscription.ListenId)
                {
                    frame = ServerFrames.EventForListen(subscription.ListenId, nextBody);
                    frameListenId = subscription.ListenId;
                }

                subscription.Sink.Send(new OutboundFrame(frame, commit.Seq));
            }
        }
    }

    /// <summary>Listens that see the same view: same location, same query, and the very same view last sent.</summary>
    private readonly record struct SharedView(TreePath Path, TreeQuery Query, TreeNode LastView)
    {
        public bool Equals(SharedView other) => ReferenceEquals(LastView, other.LastView) && Path.Equals(other.Path) && Query.Equals(other.Query);

        public override int GetHashCode() => RuntimeHelpers.GetHashCode(LastView);
    }
}
