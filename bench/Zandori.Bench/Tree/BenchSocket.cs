using System.Net.WebSockets;

namespace Zandori.Bench.Tree;

/// <summary>
/// One lean client WebSocket for the load drivers: a receive loop handing every whole text message to a callback (on the
/// pool, one message at a time per socket) and serialized sends. Far lighter than a full tree client, so thousands fit in
/// one process.
/// </summary>
public sealed class BenchSocket
{
    private const int BUFFER = 1024;

    private readonly ClientWebSocket socket;
    private readonly SemaphoreSlim sending = new(1, 1);
    private readonly Action<ReadOnlySpan<byte>> onMessage;

    private BenchSocket(ClientWebSocket socket, Action<ReadOnlySpan<byte>> onMessage)
    {
        this.socket = socket;
        this.onMessage = onMessage;
    }

    /// <summary>Connects to <paramref name="url"/> through the shared <paramref name="invoker"/> and starts receiving.</summary>
    public static async Task<BenchSocket> ConnectAsync(Uri url, HttpMessageInvoker invoker, Action<ReadOnlySpan<byte>> onMessage, CancellationToken cancel)
    {
        var socket = new ClientWebSocket();
        socket.Options.KeepAliveInterval = TimeSpan.Zero;
        await socket.ConnectAsync(url, invoker, cancel).ConfigureAwait(false);
        var connected = new BenchSocket(socket, onMessage);
        _ = Task.Run(connected.ReceiveAsync, CancellationToken.None);
        return connected;
    }

    /// <summary>Sends the text frame <paramref name="build"/> makes; it runs under the send lock, so ids it takes go out in order.</summary>
    public async Task SendAsync(Func<byte[]> build)
    {
        await sending.WaitAsync().ConfigureAwait(false);
        try
        {
            await socket.SendAsync(build(), WebSocketMessageType.Text, true, CancellationToken.None).ConfigureAwait(false);
        }
        catch (Exception e) when (e is WebSocketException or ObjectDisposedException or IOException)
        {
            // The socket is gone; the driver notices the missing deliveries.
        }
        finally
        {
            sending.Release();
        }
    }

    /// <summary>Cuts the connection at once (no close handshake).</summary>
    public void Abort()
    {
        socket.Abort();
        socket.Dispose();
    }

    private async Task ReceiveAsync()
    {
        var buffer = new byte[BUFFER];
        byte[]? large = null;
        var filled = 0;
        try
        {
            while (true)
            {
                var target = large is null ? buffer.AsMemory(filled) : large.AsMemory(filled);
                if (target.Length == 0)
                {
                    var bigger = new byte[Math.Max(BUFFER, filled) * 2];
                    (large ?? buffer).AsSpan(0, filled).CopyTo(bigger);
                    large = bigger;
                    continue;
                }

                var result = await socket.ReceiveAsync(target, CancellationToken.None).ConfigureAwait(false);
                if (result.MessageType == WebSocketMessageType.Close)
                {
                    return;
                }

                filled += result.Count;
                if (result.EndOfMessage)
                {
                    onMessage((large ?? buffer).AsSpan(0, filled));
                    filled = 0;
                    large = null;
                }
            }
        }
        catch (Exception e) when (e is WebSocketException or ObjectDisposedException or IOException or OperationCanceledException)
        {
            // Aborted by the driver or by the server.
        }
    }
}
