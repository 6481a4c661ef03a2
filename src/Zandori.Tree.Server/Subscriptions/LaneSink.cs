using Zandori.Tree.Data;

namespace Zandori.Tree.Server.Subscriptions;

/// <summary>
/// A connection's way out: every frame it is given (replies, errors) goes through the connection's fan-out lane to
/// <see cref="Target"/>, behind the events of every commit published before it. Thread-safe; never blocks.
/// </summary>
/// <remarks>
/// A connection opens on a lane in turn and moves once, at its first listen, to the lane of that listen's location
/// (<see cref="SubscriptionHub.Place"/>): the players of a room then share one lane, which computes their delta and
/// frame alone instead of every lane taking a share of each room's listeners and waiting on one another for it. While
/// the move is under way the old lane may still hold frames for the connection, so the first listen's view is sent from
/// there, and what the connection is given waits here until the old lane has handed all that out; after that the lane
/// never changes again.
/// </remarks>
public sealed class LaneSink : IEventSink
{
    private const int OPENED = 0;
    private const int MOVING = 1;
    private const int PLACED = 2;

    private readonly SubscriptionHub hub;
    private readonly object gate = new();
    private List<LaneItem>? parked;
    private int lane;
    private int state;
    private bool closed;

    internal LaneSink(SubscriptionHub hub, int lane, IEventSink target)
    {
        this.hub = hub;
        this.lane = lane;
        Target = target;
    }

    /// <summary>The connection's outbox.</summary>
    public IEventSink Target { get; }

    /// <summary>The lane items go to; final once the first listen has moved the connection.</summary>
    internal int Lane => Volatile.Read(ref lane);

    /// <inheritdoc/>
    public void Send(OutboundFrame frame) => Post(new LaneItem(null, null, ListenStep.Start, Target, frame));

    /// <summary>Runs <paramref name="action"/> on the lane once every frame given before is in <see cref="Target"/>.</summary>
    public void AfterQueued(Action action) => Post(new LaneItem(null, null, ListenStep.Start, null, default, action));

    /// <summary>
    /// Before the connection's first listen (at <paramref name="path"/>) is posted: moves the connection to that
    /// location's lane, once. Returns the lane the listen belongs to; <paramref name="from"/> is the lane the connection
    /// leaves, or -1 when it stays.
    /// </summary>
    /// <remarks>
    /// On a move the caller posts the listen's first view to <paramref name="from"/> (<see cref="SendFirstViewThenMove"/>),
    /// so the view is taken exactly where the connection's earlier frames stand, as on any other lane.
    /// </remarks>
    internal int PlaceFor(TreePath path, out int from)
    {
        from = -1;
        if (Volatile.Read(ref state) == PLACED)
        {
            return lane;
        }

        lock (gate)
        {
            if (state != OPENED)
            {
                return lane;
            }

            var opened = lane;
            var to = closed ? opened : hub.Place(opened, path);
            if (to == opened)
            {
                Volatile.Write(ref state, PLACED);
                return to;
            }

            parked = [];
            from = opened;
            Volatile.Write(ref lane, to);
            Volatile.Write(ref state, MOVING);
            return to;
        }
    }

    /// <summary>
    /// The move itself: <paramref name="subscription"/>'s first view goes out from the old lane <paramref name="from"/>,
    /// then the listen and everything that waited here go to the new lane, in order.
    /// </summary>
    internal void SendFirstViewThenMove(int from, Subscription subscription)
    {
        hub.Post(from, new LaneItem(null, subscription, ListenStep.FirstView, null, default));
        hub.Post(from, new LaneItem(null, null, ListenStep.Start, null, default, () => Release(subscription)));
    }

    /// <summary>The connection has ended: it no longer counts towards its lane's load. Called once.</summary>
    public void Close()
    {
        lock (gate)
        {
            closed = true;
            hub.Disconnected(lane);
        }
    }

    /// <summary>Posts <paramref name="item"/> to the connection's lane, behind everything posted before it.</summary>
    internal void Post(in LaneItem item)
    {
        if (Volatile.Read(ref state) == PLACED)
        {
            hub.Post(lane, item);
            return;
        }

        lock (gate)
        {
            if (parked is { } waiting)
            {
                waiting.Add(item);
            }
            else
            {
                hub.Post(lane, item);
            }
        }
    }

    // Thread: the old lane's, after the first view. Hands the listen and what waited to the new lane, in order, and lets
    // later items go straight there.
    private void Release(Subscription subscription)
    {
        lock (gate)
        {
            hub.Post(lane, new LaneItem(null, subscription, ListenStep.Join, null, default));
            foreach (var item in parked!)
            {
                hub.Post(lane, item);
            }

            parked = null;
            Volatile.Write(ref state, PLACED);
        }
    }
}
