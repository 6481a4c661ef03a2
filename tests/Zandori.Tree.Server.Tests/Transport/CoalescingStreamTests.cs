/*
 * Checks that text appended straight into a corked CoalescingStream forms a valid WebSocket byte
 * stream, even when mixed with a frame the WebSocket writes itself. One memory stream takes the
 * server's output and is then rewound, so that a client WebSocket can parse it.
 */
using System.Net.WebSockets;
using System.Text;
using Zandori.Tree.Server.Transport;

namespace Zandori.Tree.Server.Tests.Transport;

public sealed class CoalescingStreamTests
{
    [Fact]
    public async Task Text_appended_to_a_corked_batch_reads_back_as_whole_messages_at_every_length_encoding()
    {
        // 125, 126 and 65,535 / 65,536 bytes are where the length moves from 7 to 16 to 64 bits.
        int[] lengths = [0, 1, 125, 126, 127, 65_535, 65_536, 200_000];
        var wire = new MemoryStream();
        var stream = new CoalescingStream(wire);
        // A zero keep-alive interval turns off automatic keep-alive frames, which could otherwise
        // add bytes the test did not ask for.
        var server = WebSocket.CreateFromStream(stream, new WebSocketCreationOptions { IsServer = true, KeepAliveInterval = TimeSpan.Zero });
        stream.Cork();
        foreach (var length in lengths.Take(4))
        {
            stream.AppendText(Message(length));
        }

        // A frame of the WebSocket's own while corked lands between whole messages.
        await server.SendAsync(Message(3), WebSocketMessageType.Text, true, CancellationToken.None);
        foreach (var length in lengths.Skip(4))
        {
            stream.AppendText(Message(length));
        }

        // Nothing may reach the wire while corked, including the frame sent through the WebSocket;
        // UncorkAsync releases the whole batch.
        Assert.Equal(0, wire.Length);
        await stream.UncorkAsync(CancellationToken.None);

        wire.Position = 0;
        var client = WebSocket.CreateFromStream(wire, new WebSocketCreationOptions { IsServer = false, KeepAliveInterval = TimeSpan.Zero });
        int[] expected = [.. lengths.Take(4), 3, .. lengths.Skip(4)];
        foreach (var length in expected)
        {
            var received = new MemoryStream();
            var buffer = new byte[8192];
            ValueWebSocketReceiveResult result;
            // One message can take many reads: 200,000 bytes through an 8,192-byte buffer need at
            // least 25.
            do
            {
                result = await client.ReceiveAsync(buffer.AsMemory(), CancellationToken.None);
                received.Write(buffer, 0, result.Count);
            }
            while (!result.EndOfMessage);

            Assert.Equal(WebSocketMessageType.Text, result.MessageType);
            Assert.Equal(Message(length), received.ToArray());
        }
    }

    [Fact]
    public void Text_is_appended_only_to_a_corked_batch()
    {
        // This stream has never been corked, so the append must be refused.
        var stream = new CoalescingStream(new MemoryStream());
        Assert.Throws<InvalidOperationException>(() => stream.AppendText([(byte)'x']));
    }

    /// <summary>
    /// ASCII letters keep the byte count equal to length, and the letter changes with it: 125 gives
    /// 'v' and 126 gives 'w'. Neighbouring lengths thus differ in content as well as size.
    /// </summary>
    private static byte[] Message(int length) => Encoding.UTF8.GetBytes(new string((char)('a' + (length % 26)), length));
}
