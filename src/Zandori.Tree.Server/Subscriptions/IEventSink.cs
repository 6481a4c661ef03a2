namespace Zandori.Tree.Server.Subscriptions;

/// <summary>
/// Where frames for one connection go, in the order given. <see cref="Send"/> is called under the store's commit lock (for
/// events) and from the connection's own reader (for replies); it must not block.
/// </summary>
public interface IEventSink
{
    /// <summary>Queues <paramref name="frame"/> after every frame queued before it.</summary>
    void Send(OutboundFrame frame);
}
