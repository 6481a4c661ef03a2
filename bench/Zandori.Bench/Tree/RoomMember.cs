namespace Zandori.Bench.Tree;

/// <summary>One of a room's connections in the fan-out driver: every member listens; member 0 also writes.</summary>
public sealed class RoomMember(int room, int index)
{
    /// <summary>The room's number.</summary>
    public int Room { get; } = room;

    /// <summary>The member's number in its room (0 writes).</summary>
    public int Index { get; } = index;

    /// <summary>True for the room's writer.</summary>
    public bool Writer => Index == 0;

    /// <summary>The connection, once made.</summary>
    public BenchSocket? Socket { get; set; }

    /// <summary>Completes when the server greeted the connection (tree protocol only).</summary>
    public TaskCompletionSource Welcomed { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>Completes when the member receives its room's events.</summary>
    public TaskCompletionSource Ready { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>The writes in flight allowed in an unpaced phase (released per acknowledgement); null when paced.</summary>
    public SemaphoreSlim? Window { get; set; }

    /// <summary>The last request id used (ids only grow).</summary>
    public long LastId;

    /// <summary>The highest reply id received, confirmed with each ping.</summary>
    public long LastReply;
}
