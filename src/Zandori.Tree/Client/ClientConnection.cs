using System.Net.WebSockets;
using System.Threading.Channels;

namespace Zandori.Tree.Client;

/// <summary>
/// One live WebSocket of a <see cref="TreeClient"/>: frames queued with <see cref="Enqueue"/> (under the client's lock, so in
/// request order) go out through one sender task; <see cref="ReceiveAsync"/> reads whole messages.
/// </summary>
internal sealed class ClientConnection : IDisposable
{
    private readonly Channel<byte[]> outgoing = Channel.CreateUnbounded<byte[]>(new UnboundedChannelOptions { SingleReader = true });
    private readonly CancellationTokenSource cancel;
    private readonly byte[] buffer = new byte[16 * 1024];
    private Task sender = Task.CompletedTask;

    public ClientConnection(ClientWebSocket socket, long generation, CancellationToken lifetime)
    {
        Socket = socket;
        Generation = generation;
        cancel = CancellationTokenSource.CreateLinkedTokenSource(lifetime);
    }

    public ClientWebSocket Socket { get; }

    public long Generation { get; }

    public CancellationToken Token => cancel.Token;

    /// <summary>Local milliseconds when a frame last arrived.</summary>
    public long LastHeardMs { get; set; }

    public void Enqueue(byte[] frame) => outgoing.Writer.TryWrite(frame);

    public void StartSending()
    {
        sender = Task.Run(async () =>
        {
            try
            {
                await foreach (var frame in outgoing.Reader.ReadAllAsync(cancel.Token).ConfigureAwait(false))
                {
                    await Socket.SendAsync(frame, WebSocketMessageType.Text, true, cancel.Token).ConfigureAwait(false);
                }
            }
            catch (Exception e) when (e is OperationCanceledException or WebSocketException or ObjectDisposedException or IOException)
            {
                Abort();
            }
        });
    }

    /// <summary>Sends what is queued, then closes with the handshake (a clean close: the session ends now).</summary>
    public async Task CloseCleanlyAsync(TimeSpan limit)
    {
        outgoing.Writer.TryComplete();
        try
        {
            await sender.WaitAsync(limit).ConfigureAwait(false);
            using var timeout = new CancellationTokenSource(limit);
            await Socket.CloseAsync(WebSocketCloseStatus.NormalClosure, "bye", timeout.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is OperationCanceledException or WebSocketException or TimeoutException or ObjectDisposedException or IOException)
        {
            Abort();
        }
    }

    /// <summary>Reads one whole message; null when the server closed.</summary>
    public async Task<byte[]?> ReceiveAsync(CancellationToken token)
    {
        using var message = new MemoryStream();
        while (true)
        {
            var result = await Socket.ReceiveAsync(buffer.AsMemory(), token).ConfigureAwait(false);
            if (result.MessageType == WebSocketMessageType.Close)
            {
                return null;
            }

            message.Write(buffer, 0, result.Count);
            if (result.EndOfMessage)
            {
                return message.ToArray();
            }
        }
    }

    /// <summary>Cuts the connection at once (a drop, as far as the server can tell).</summary>
    public void Abort()
    {
        try
        {
            cancel.Cancel();
        }
        catch (ObjectDisposedException)
        {
            // Already disposed.
        }

        Socket.Abort();
    }

    public void Dispose()
    {
        Abort();
        Socket.Dispose();
        cancel.Dispose();
    }
}
