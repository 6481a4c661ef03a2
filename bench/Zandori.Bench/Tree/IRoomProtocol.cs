namespace Zandori.Bench.Tree;

/// <summary>How the fan-out driver joins a room, writes into it and reads what arrives, for one kind of server.</summary>
public interface IRoomProtocol
{
    /// <summary>A name for the output.</summary>
    string Name { get; }

    /// <summary>The address a member of <paramref name="room"/> connects to.</summary>
    Uri Url(int room);

    /// <summary>After connecting: does whatever makes the member receive its room's writes, and waits for it.</summary>
    Task JoinAsync(RoomMember member, CancellationToken cancel);

    /// <summary>Sends one small write carrying <paramref name="timestamp"/> into the writer's room.</summary>
    Task WriteAsync(RoomMember writer, long timestamp);

    /// <summary>Keeps an idle connection alive (the tree server drops silent ones).</summary>
    Task KeepAliveAsync(RoomMember member);

    /// <summary>
    /// Handles one whole message: returns the timestamp a delivered write carried, or null for anything else (and acknowledges
    /// the writer's window, completes joins). Thread: the member's receive loop.
    /// </summary>
    long? OnMessage(RoomMember member, ReadOnlySpan<byte> message);
}
