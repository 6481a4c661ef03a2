using System.Buffers;
using System.Net.WebSockets;
using Microsoft.Extensions.Logging;
using Zandori.Tree.Server.Sessions;
using Zandori.Tree.Server.Storage;
using Zandori.Tree.Server.Subscriptions;

namespace Zandori.Tree.Server.Transport;

/// <summary>
/// Carries one WebSocket: reads whole text messages (skipping any larger than the limit) and hands them to the connection's
/// protocol handler; sends the outbox. A close handshake from the client (or a bye) is a clean close; anything else (a reset,
/// a cancelled read after a heartbeat timeout, a slow reader) is a drop.
/// </summary>
public static class WebSocketTransport
{
    private const int READ_CHUNK = 1024;

    /// <summary>Serves <paramref name="socket"/> until it closes. Thread: the request's.</summary>
    public static async Task ServeAsync(WebSocket socket, SessionServices services, CancellationToken requestAborted, CoalescingStream? stream = null)
    {
        using var abort = CancellationTokenSource.CreateLinkedTokenSource(requestAborted);
        var outbox = new ConnectionOutbox(services.Options.MaxQueuedFrames, () => Cancel(abort), services.Options.MaxQueuedBytes);

        // Every frame for this connection, replies included, goes through its fan-out lane, behind the events before it.
        var lane = services.Hub.Connect(outbox);
        var handler = new ConnectionHandler(services, lane, abort);
        services.Metrics.ConnectionOpened();
        // The outbox corks the stream around every drain, so each frame only joins the batch its drain writes at once.
        var tally = stream is null ? null : new SendTally(services.Metrics, stream);
        var sender = outbox.RunAsync(
            tally is null ? (bytes, _) => SendAsync(socket, bytes, services) : (bytes, _) => tally.AppendAsync(bytes),
            services.Store.Storage,
            abort.Token,
            stream is null ? null : stream.Cork,
            tally is null ? null : tally.UncorkAsync).ContinueWith(
                t =>
                {
                    // A sender that stopped (socket gone, storage failed, slow reader) ends the connection too.
                    Cancel(abort);
                    return t;
                },
                TaskScheduler.Default).Unwrap();
        var clean = false;
        try
        {
            clean = await ReceiveAsync(socket, handler, services.Options.MaxFrameBytes, abort.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is OperationCanceledException or WebSocketException or IOException)
        {
            clean = false;
        }
        catch (Exception e)
        {
            // A fault of our own ends this connection as a drop; its bookkeeping below still runs.
            services.Logger.LogError(e, "connection of session {Session} failed", handler.SessionId);
            clean = false;
        }
        finally
        {
            // Whatever ended the connection, its slot, listens, session and on-disconnect state are released, once its
            // writes still on the commit queue are answered (their replies are kept for a resume, and its on-disconnect
            // writes come after them).
            try
            {
                await handler.WritesAnsweredAsync().ConfigureAwait(false);
                await EndAsync(socket, handler, lane, outbox, sender, abort, clean, services).ConfigureAwait(false);
            }
            finally
            {
                services.Metrics.ConnectionClosed();
            }
        }
    }

    private static async Task EndAsync(
        WebSocket socket,
        ConnectionHandler handler,
        LaneSink lane,
        ConnectionOutbox outbox,
        Task sender,
        CancellationTokenSource abort,
        bool clean,
        SessionServices services)
    {
        try
        {
            if (clean)
            {
                // Replies to the last requests go out first; then the session ends (its on-disconnect writes are applied)
                // before the close handshake completes, so a client that has closed knows its on-disconnect writes are in the tree.
                // The outbox completes behind the last replies, which are still on their way through the connection's lane.
                lane.AfterQueued(outbox.Complete);
            }
            else
            {
                Cancel(abort);
                socket.Abort();
            }

            await FinishAsync(sender, TimeSpan.FromSeconds(5), services.Logger).ConfigureAwait(false);
        }
        finally
        {
            handler.Closed(clean);
            lane.Close();
        }

        if (clean)
        {
            await CloseAsync(socket).ConfigureAwait(false);
        }
    }

    private static async ValueTask SendAsync(WebSocket socket, byte[] bytes, SessionServices services)
    {
        // No token: a cancellable send takes the socket's slow path on every frame. A send stuck on a dead or slow
        // reader ends when the connection is cut (socket.Abort below), which every way out of the connection does.
        await socket.SendAsync(bytes, WebSocketMessageType.Text, true, CancellationToken.None).ConfigureAwait(false);
        services.Metrics.Sent(1, bytes.Length);
    }

    private static async Task<bool> ReceiveAsync(WebSocket socket, ConnectionHandler handler, int maxFrameBytes, CancellationToken cancel)
    {
        // An idle connection holds only its small read buffer: most frames fit in one read and are handled from it; a larger
        // one is gathered in a buffer made for it and dropped after, so thousands of quiet players cost little memory.
        var chunk = new byte[READ_CHUNK];
        ArrayBufferWriter<byte>? gathered = null;
        long size = 0;
        while (true)
        {
            var result = await socket.ReceiveAsync(chunk.AsMemory(), cancel).ConfigureAwait(false);
            if (result.MessageType == WebSocketMessageType.Close)
            {
                return true;
            }

            size += result.Count;
            if (!result.EndOfMessage || gathered is not null)
            {
                if (size <= maxFrameBytes)
                {
                    gathered ??= new ArrayBufferWriter<byte>(4 * READ_CHUNK);
                    gathered.Write(chunk.AsSpan(0, result.Count));
                }

                if (!result.EndOfMessage)
                {
                    continue;
                }
            }

            if (size > maxFrameBytes)
            {
                await handler.FrameTooLargeAsync(size).ConfigureAwait(false);
            }
            else if (result.MessageType == WebSocketMessageType.Binary)
            {
                await handler.BinaryFrameAsync().ConfigureAwait(false);
            }
            else
            {
                await handler.HandleAsync(gathered is null ? chunk.AsMemory(0, result.Count) : gathered.WrittenMemory).ConfigureAwait(false);
            }

            gathered = null;
            size = 0;
            if (handler.EndRequested)
            {
                return true;
            }
        }
    }

    private static async Task FinishAsync(Task sender, TimeSpan limit, ILogger logger)
    {
        try
        {
            await sender.WaitAsync(limit).ConfigureAwait(false);
        }
        catch (Exception e) when (e is OperationCanceledException or WebSocketException or IOException or TimeoutException or StorageFailedException)
        {
            logger.LogDebug("outbox ended: {Message}", e.Message);
        }
        catch (Exception e)
        {
            // The connection is ending anyway; a sender that failed otherwise must not keep it from being released.
            logger.LogError(e, "outbox failed");
        }
    }

    private static async Task CloseAsync(WebSocket socket)
    {
        try
        {
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(2));
            if (socket.State is WebSocketState.Open or WebSocketState.CloseReceived)
            {
                await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "bye", timeout.Token).ConfigureAwait(false);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or WebSocketException or IOException)
        {
            socket.Abort();
        }
    }

    private static void Cancel(CancellationTokenSource source)
    {
        try
        {
            source.Cancel();
        }
        catch (ObjectDisposedException)
        {
            // The connection is already over.
        }
    }
}
