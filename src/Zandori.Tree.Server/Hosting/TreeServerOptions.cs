namespace Zandori.Tree.Server.Hosting;

/// <summary>Settings of the tree server (from appsettings, ZANDORI_ variables or the command line).</summary>
public sealed record TreeServerOptions
{
    /// <summary>A connection that sends nothing (not even a ping) for this long is dropped.</summary>
    public TimeSpan HeartbeatTimeout { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>How long a dropped session waits for its client to resume before its on-disconnect writes run.</summary>
    public TimeSpan ResumeGrace { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>How often heartbeats and grace periods are checked.</summary>
    public TimeSpan SweepInterval { get; init; } = TimeSpan.FromSeconds(1);

    /// <summary>The largest frame accepted; larger ones get a <c>too-large</c> error.</summary>
    public int MaxFrameBytes { get; init; } = 4 << 20;

    /// <summary>The most values (nodes, counting every level) one client write may hold; more are refused with <c>invalid-value</c>.</summary>
    public int MaxWriteNodes { get; init; } = 10_000;

    /// <summary>A connection with more frames than this waiting to be sent is too slow to keep and is dropped.</summary>
    public int MaxQueuedFrames { get; init; } = 100_000;

    /// <summary>
    /// A connection with more bytes than this waiting to be sent (a reader that does not drain its socket) is dropped too,
    /// so it holds at most this much of the server's memory.
    /// </summary>
    public long MaxQueuedBytes { get; init; } = 32L << 20;

    /// <summary>Fan-out threads (each serves a share of the connections); 0 chooses by the processor count.</summary>
    public int FanoutLanes { get; init; }

    /// <summary>
    /// The most tree connections served at once; one more is refused with 503. Each costs a socket handle, and a process
    /// that runs out of handles aborts, so keep this below the process's open-file limit with room for the log and the
    /// HTTP endpoints (the default suits a limit of 20,000).
    /// </summary>
    public int MaxConnections { get; init; } = 18_000;

    /// <summary>
    /// The most tree connections one account holds at once; a hello or auth past it is refused with
    /// <c>too-many-connections</c>, so one account cannot take the slots honest players need.
    /// </summary>
    public int MaxConnectionsPerAccount { get; init; } = 16;
}
