using Microsoft.Extensions.Logging;
using Zandori.Tree.Data;
using Zandori.Tree.Protocol;
using Zandori.Tree.Server.Store;

namespace Zandori.Tree.Server.Subscriptions;

/// <summary>
/// One fan-out worker: a thread that owns the listens of its share of the connections and every frame bound for them.
/// It takes, in the order posted, the commits the commit thread publishes (turning each into deltas for its listens),
/// listens starting and ending, and the connections' replies, and hands each frame to its connection's outbox. Because a
/// writer's reply is posted after its commit was published, and both go through the lane of the writer's connection,
/// nothing overtakes the events it acknowledges. Posting is thread-safe and never waits, except that the commit thread
/// waits while a lane is <see cref="MAX_QUEUED"/> items behind (the bound on this queue).
/// </summary>
internal sealed class FanoutLane : IDisposable
{
    /// <summary>Items a lane may fall behind before the commit thread waits for it.</summary>
    public const int MAX_QUEUED = 1 << 16;

    private readonly object gate = new();
    private readonly SubscriptionTrie trie = new();
    private readonly Thread thread;
    private readonly ILogger logger;
    private List<LaneItem> queue = [];
    private List<LaneItem> running = [];
    private TreeNode root;
    private long seq;
    private bool sleeping;
    private bool producerWaiting;
    private bool stopping;

    public FanoutLane(int index, TreeNode root, long seq, ILogger logger)
    {
        this.root = root;
        this.seq = seq;
        this.logger = logger;
        thread = new Thread(Run) { IsBackground = true, Name = "tree-fanout-" + index };
        thread.Start();
    }

    /// <summary>Queues <paramref name="item"/>; <paramref name="bounded"/> waits while the lane is too far behind.</summary>
    public void Post(in LaneItem item, bool bounded)
    {
        lock (gate)
        {
            while (bounded && queue.Count >= MAX_QUEUED && !stopping)
            {
                producerWaiting = true;
                Monitor.Wait(gate);
            }

            queue.Add(item);
            if (sleeping)
            {
                sleeping = false;
                Monitor.Pulse(gate);
            }
        }
    }

    /// <summary>Handles what is queued, then stops the thread.</summary>
    public void Dispose()
    {
        lock (gate)
        {
            stopping = true;
            Monitor.PulseAll(gate);
        }

        thread.Join();
    }

    // Thread: this lane's. Takes the whole queue at once and swaps in the emptied list.
    private void Run()
    {
        var touched = new List<Subscription>();
        var seen = new HashSet<Subscription>();
        while (true)
        {
            List<LaneItem> batch;
            lock (gate)
            {
                while (queue.Count == 0 && !stopping)
                {
                    sleeping = true;
                    Monitor.Wait(gate);
                }

                if (queue.Count == 0)
                {
                    return;
                }

                batch = queue;
                queue = running;
                running = batch;
                if (producerWaiting)
                {
                    producerWaiting = false;
                    Monitor.PulseAll(gate);
                }
            }

            foreach (var item in batch)
            {
                try
                {
                    Handle(item, touched, seen);
                }
                catch (Exception e)
                {
                    // A fault for one connection must not stop the events of every other one in this lane.
                    logger.LogError(e, "fan-out after commit {Seq} failed", seq);
                }
            }

            batch.Clear();
        }
    }

    private void Handle(in LaneItem item, List<Subscription> touched, HashSet<Subscription> seen)
    {
        if (item.Commits is { } batch)
        {
            foreach (var (commit, deltas) in batch.Commits)
            {
                root = commit.NewRoot;
                seq = commit.Seq;
                if (trie.Count > 0)
                {
                    Deliver(commit, deltas, touched, seen);
                }
            }
        }
        else if (item.Subscription is { } subscription)
        {
            Listen(subscription, item.Step);
        }
        else if (item.Target is { } target)
        {
            target.Send(item.Frame);
        }
        else
        {
            item.Then!();
        }
    }

    private void Listen(Subscription subscription, ListenStep step)
    {
        switch (step)
        {
            case ListenStep.Remove:
                if (subscription.InLane)
                {
                    subscription.InLane = false;
                    trie.Remove(subscription);
                }

                break;
            case ListenStep.FirstView:
                // The moving connection's old lane: the view goes out behind the frames this lane still held for it.
                if (subscription.Active)
                {
                    subscription.LastView = subscription.Query.Apply(root.GetPath(subscription.Path));
                    subscription.ViewSeq = seq;
                    subscription.Sink.Send(new OutboundFrame(ServerFrames.EventFull(subscription.ListenId, subscription.LastView), seq));
                }

                break;
            case ListenStep.Join:
                if (subscription.Active)
                {
                    subscription.InLane = true;
                    trie.Add(subscription);
                    if (seq > subscription.ViewSeq)
                    {
                        // Commits this lane handed out before the listen reached it: one event from the view sent to now.
                        var view = subscription.Query.Apply(root.GetPath(subscription.Path));
                        var delta = ViewDelta.Compute(subscription.LastView, view);
                        subscription.LastView = view;
                        if (delta is not null)
                        {
                            subscription.Sink.Send(new OutboundFrame(ServerFrames.EventForListen(subscription.ListenId, ServerFrames.EventBody(delta)), seq));
                        }
                    }
                }

                break;
            default:
                if (subscription.Active)
                {
                    // The first view is the lane's tree, exactly between the commits this lane has and has not handed out.
                    subscription.LastView = subscription.Query.Apply(root.GetPath(subscription.Path));
                    subscription.InLane = true;
                    trie.Add(subscription);
                    subscription.Sink.Send(new OutboundFrame(ServerFrames.EventFull(subscription.ListenId, subscription.LastView), seq));
                }

                break;
        }
    }

    private void Deliver(CommitInfo commit, CommitDeltas deltas, List<Subscription> touched, HashSet<Subscription> seen)
    {
        touched.Clear();
        seen.Clear();
        var writes = commit.Writes;
        for (var i = 0; i < writes.Count; i++)
        {
            trie.Collect(writes[i].Key, touched, writes.Count > 1 ? seen : null);
        }

        // Listens of one location and query last sent the same view (a room's players) get the same delta, computed and
        // serialized once for every lane; each listen's frame only stamps its id on it, and listens that also share the
        // id (every player's client names its room listen alike) share the frame's bytes, across the lanes too.
        CommitDeltas.Shared? shared = null;
        byte[]? frame = null;
        long frameListenId = 0;
        foreach (var subscription in touched)
        {
            if (!subscription.Active)
            {
                continue;
            }

            if (shared is not { } last || !last.Matches(subscription))
            {
                shared = deltas.For(subscription, commit);
                frame = null;
            }

            subscription.LastView = shared.Value.View;
            if (shared.Value.Body is { } body)
            {
                if (frame is null || frameListenId != subscription.ListenId)
                {
                    frame = shared.Value.Frames.For(subscription.ListenId, body);
                    frameListenId = subscription.ListenId;
                }

                subscription.Sink.Send(new OutboundFrame(frame, commit.Seq));
            }
        }
    }
}
