namespace Zandori.Tree.Client;

/// <summary>How a request is treated when its connection is lost.</summary>
internal enum RequestKind
{
    /// <summary>Idempotent: sent again on the next connection.</summary>
    Read,

    /// <summary>Changes data: kept by a resumed session, else failed as "disconnected" if it may have been applied.</summary>
    Write,

    /// <summary>An on-disconnect registration: a new session gets the whole registry again instead.</summary>
    OnDisconnect,

    /// <summary>A listen start: a new connection resubscribes every listener instead.</summary>
    Listen,

    /// <summary>A heartbeat or registry replay: dropped with its connection.</summary>
    Internal,
}
