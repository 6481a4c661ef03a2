namespace Zandori.Tree.Server.Subscriptions;

/// <summary>
/// A connection's way out: every frame it is given (replies, errors) goes through the connection's fan-out lane to
/// <see cref="Target"/>, behind the events of every commit published before it. Thread-safe; never blocks.
/// </summary>
public sealed class LaneSink : IEventSink
{
    private readonly SubscriptionHub hub;

    internal LaneSink(SubscriptionHub hub, int lane, IEventSink target)
    {
        this.hub = hub;
        Lane = lane;
        Target = target;
    }

    /// <summary>The connection's outbox.</summary>
    public IEventSink Target { get; }

    internal int Lane { get; }

    /// <inheritdoc/>
    public void Send(OutboundFrame frame) => hub.Post(Lane, new LaneItem(null, null, false, Target, frame));

    /// <summary>Runs <paramref name="action"/> on the lane once every frame given before is in <see cref="Target"/>.</summary>
    public void AfterQueued(Action action) => hub.Post(Lane, new LaneItem(null, null, false, null, default, action));
}
