using System.Buffers.Text;
using System.Globalization;
using System.Text;

namespace Zandori.Bench.Tree;

/// <summary>
/// The baseline's protocol (see <see cref="BroadcastServer"/>): connect to <c>/room/N</c>, wait for "ready"; a text message is
/// relayed to every socket of the room, the sender's included, so the writer's own copy is its acknowledgement.
/// </summary>
public sealed class BroadcastRoomProtocol(int port) : IRoomProtocol
{
    /// <inheritdoc/>
    public string Name => "baseline";

    /// <inheritdoc/>
    public Uri Url(int room) => new($"ws://127.0.0.1:{port}/room/{room}");

    /// <inheritdoc/>
    public Task JoinAsync(RoomMember member, CancellationToken cancel) => member.Ready.Task.WaitAsync(cancel);

    /// <inheritdoc/>
    public Task WriteAsync(RoomMember writer, long timestamp)
    {
        return writer.Socket!.SendAsync(() => Encoding.UTF8.GetBytes(timestamp.ToString(CultureInfo.InvariantCulture)));
    }

    /// <inheritdoc/>
    public Task KeepAliveAsync(RoomMember member) => Task.CompletedTask;

    /// <inheritdoc/>
    public long? OnMessage(RoomMember member, ReadOnlySpan<byte> message)
    {
        if (!Utf8Parser.TryParse(message, out long timestamp, out var used) || used != message.Length)
        {
            member.Ready.TrySetResult();
            return null;
        }

        if (member.Writer)
        {
            member.Window?.Release();
        }

        return timestamp;
    }
}
