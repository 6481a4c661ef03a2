namespace Zandori.Tree.Server.Subscriptions;

/// <summary>
/// One thing for a fan-out lane to do: commits to fan out (with the deltas the lanes share), a listen to start or end,
/// a frame for a connection, or something to run once everything posted before it is handed out (<c>Then</c>).
/// </summary>
internal readonly record struct LaneItem(
    CommitBatch? Commits,
    Subscription? Subscription,
    ListenStep Step,
    IEventSink? Target,
    OutboundFrame Frame,
    Action? Then = null);
