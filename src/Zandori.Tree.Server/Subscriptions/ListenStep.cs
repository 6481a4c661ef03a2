namespace Zandori.Tree.Server.Subscriptions;

/// <summary>What a lane does with a listen posted to it.</summary>
internal enum ListenStep
{
    /// <summary>Starts it on this lane: its first view, then its events.</summary>
    Start,

    /// <summary>Ends it: no event for it follows.</summary>
    Remove,

    /// <summary>
    /// Sends its first view from this lane (its connection's old one, which holds the connection's earlier frames) and
    /// leaves the events to the lane it moves to.
    /// </summary>
    FirstView,

    /// <summary>Takes it on, from the view its old lane sent: events from that commit on.</summary>
    Join,
}
