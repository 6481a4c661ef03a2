using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Zandori.Tree.Data;
using Zandori.Tree.Server.Access;
using Zandori.Tree.Server.Store;

namespace Zandori.Tree.Server.Subscriptions;

/// <summary>
/// Turns commits into events for listens, off the commit thread. The commit thread only publishes each commit to every
/// fan-out lane (<see cref="FanoutLane"/>); each lane owns the listens of its connections (a connection belongs to one
/// lane: the lane of its first listen's location, <see cref="LaneFor"/>) and computes their deltas, sharing them with the
/// other lanes, in commit order. A
/// connection's replies go through its lane as well (<see cref="LaneSink"/>), so every connection receives events in
/// commit order and a writer's events before its acknowledgement. Thread-safe.
/// </summary>
public sealed class SubscriptionHub : ICommitRunObserver, IDisposable
{
    private readonly TreeStore store;
    private readonly FanoutLane[] lanes;
    // Open connections per lane, for placement: a lane already well above its share takes no more by location.
    private readonly int[] connections;
    private int nextLane;

    // Commits applied and not yet handed to the lanes; under the store's commit lock.
    private CommitBatch? pending;
    private int count;

    /// <summary>Creates the hub with <paramref name="laneCount"/> lanes (0: by the processors) and attaches it to <paramref name="store"/>.</summary>
    public SubscriptionHub(TreeStore store, int laneCount = 0, ILogger? logger = null)
    {
        this.store = store;
        var n = laneCount > 0 ? laneCount : Math.Clamp(Environment.ProcessorCount / 3, 1, 8);
        connections = new int[n];
        lanes = store.Exclusive((root, seq) =>
        {
            var made = new FanoutLane[n];
            for (var i = 0; i < n; i++)
            {
                made[i] = new FanoutLane(i, root, seq, logger ?? NullLogger.Instance);
            }

            // Observing from here on, under the lock: the lanes start exactly at this commit.
            store.AddObserver(this);
            return made;
        });
    }

    /// <summary>The number of active listens.</summary>
    public int Count => Volatile.Read(ref count);

    /// <summary>A connection's sink for <paramref name="outbox"/>, on the next lane in turn.</summary>
    public LaneSink Connect(IEventSink outbox)
    {
        var lane = (int)((uint)Interlocked.Increment(ref nextLane) % (uint)lanes.Length);
        Interlocked.Increment(ref connections[lane]);
        return new LaneSink(this, lane, outbox);
    }

    /// <summary>
    /// Starts a listen, if <paramref name="who"/> may read the location: its first frame (the whole view) is queued on the
    /// sink's lane before anything the sink is given after this returns. Returns null with the denial otherwise.
    /// </summary>
    public Subscription? Subscribe(IEventSink sink, long listenId, TreePath path, TreeQuery query, TreePrincipal who, out AccessDecision access)
    {
        access = who.FullRights ? AccessDecision.Allow : store.Authorizer.AuthorizeRead(who, path, query, store.Root, store.NowMs);
        access = access.Allowed ? ServerOnlyData.RefuseListen(who, path) ?? access : access;
        if (!access.Allowed)
        {
            return null;
        }

        var connection = sink as LaneSink;
        var from = -1;
        var lane = connection?.PlaceFor(path, out from) ?? 0;
        var subscription = new Subscription(connection?.Target ?? sink, connection, lane, listenId, path, query, who);
        Interlocked.Increment(ref count);
        if (from >= 0)
        {
            connection!.SendFirstViewThenMove(from, subscription);
        }
        else
        {
            PostFor(subscription, new LaneItem(null, subscription, ListenStep.Start, null, default));
        }

        return subscription;
    }

    /// <summary>Ends a listen; no event for it is queued afterwards.</summary>
    public void Unsubscribe(Subscription subscription)
    {
        if (subscription.Active)
        {
            subscription.Active = false;
            Interlocked.Decrement(ref count);
            PostFor(subscription, new LaneItem(null, subscription, ListenStep.Remove, null, default));
        }
    }

    /// <summary>
    /// The lane of the listens at <paramref name="path"/>: chosen by its first two segments, so the listens of one room
    /// (and of anything below it) share a lane.
    /// </summary>
    internal int LaneFor(TreePath path)
    {
        var segments = path.Segments;
        var hash = segments.Count switch
        {
            0 => 0,
            1 => StringComparer.Ordinal.GetHashCode(segments[0]),
            _ => HashCode.Combine(StringComparer.Ordinal.GetHashCode(segments[0]), StringComparer.Ordinal.GetHashCode(segments[1])),
        };
        return (int)((uint)hash % (uint)lanes.Length);
    }

    /// <summary>
    /// Where a connection on lane <paramref name="from"/> goes for its first listen at <paramref name="path"/>: the
    /// location's lane unless that lane already holds a quarter more than its share (every client's first listen may be
    /// the same place), then the least loaded. Counts the move.
    /// </summary>
    internal int Place(int from, TreePath path)
    {
        var to = LaneFor(path);
        var total = 0;
        var least = from;
        for (var i = 0; i < connections.Length; i++)
        {
            var open = Volatile.Read(ref connections[i]);
            total += open;
            if (open < Volatile.Read(ref connections[least]))
            {
                least = i;
            }
        }

        if (Volatile.Read(ref connections[to]) > total * 5 / (4 * connections.Length) + 4)
        {
            to = least;
        }

        if (to != from)
        {
            Interlocked.Decrement(ref connections[from]);
            Interlocked.Increment(ref connections[to]);
        }

        return to;
    }

    /// <summary>Counts a connection on <paramref name="lane"/> as closed.</summary>
    internal void Disconnected(int lane) => Interlocked.Decrement(ref connections[lane]);

    /// <inheritdoc/>
    /// <remarks>
    /// Thread: the commit lock's holder. Publishes only, and on the commit thread only once its run of writes is over
    /// (<see cref="Publish"/>), in a replicated or held run once it ends (<see cref="RunEnded"/>): a commit made by
    /// anybody else publishes at once, with whatever the run holds before it.
    /// </remarks>
    public void OnCommit(CommitInfo commit)
    {
        pending ??= new CommitBatch();
        // Always a deltas object: a listen may start between this and the publish, and must get this commit's delta.
        pending.Commits.Add((commit, new CommitDeltas()));
        if (!CommitQueue.OnCommitThread && !TreeStore.InReplicatedRun && !TreeStore.InHeldRun)
        {
            PublishLocked();
        }
    }

    /// <inheritdoc/>
    /// <remarks>Thread: the commit lock's holder, after a replicated or held run: its commits go to the lanes together.</remarks>
    public void RunEnded() => PublishLocked();

    /// <summary>Hands the commits applied since the last call to every lane. Thread: the commit thread, after each run.</summary>
    public void Publish() => store.Exclusive((_, _) =>
    {
        PublishLocked();
        return 0;
    });

    // The caller holds the commit lock.
    private void PublishLocked()
    {
        if (pending is not { } batch)
        {
            return;
        }

        pending = null;
        foreach (var lane in lanes)
        {
            lane.Post(new LaneItem(batch, null, ListenStep.Start, null, default), bounded: true);
        }
    }

    /// <summary>Stops the lanes after what they have queued.</summary>
    public void Dispose()
    {
        foreach (var lane in lanes)
        {
            lane.Dispose();
        }
    }

    internal void Post(int lane, in LaneItem item) => lanes[lane].Post(item, bounded: false);

    // A listen's items go the way of its connection's other frames, so none overtakes them while the connection moves.
    private void PostFor(Subscription subscription, in LaneItem item)
    {
        if (subscription.Connection is { } connection)
        {
            connection.Post(item);
        }
        else
        {
            Post(subscription.Lane, item);
        }
    }
}
