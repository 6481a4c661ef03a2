/*
 * Reads the server's frames and routes each by its type. Events go to the listener with the
 * matching listen id, while replies and errors are matched by request id through TakeReply, which
 * removes the pending request so it can be completed or failed. Frames are handled one after
 * another on the read loop, and gate is held only for lookups and removals, not while listeners or
 * requests are notified.
 */
using System.Text.Json;
using Zandori.Tree.Data;
using Zandori.Tree.Protocol;

namespace Zandori.Tree.Client;

public sealed partial class TreeClient
{
    // Thread: the connection's reader. Frames are handled one at a time, in arrival (= commit) order.
    private async Task ReadAsync(ClientConnection live)
    {
        while (true)
        {
            var frame = await live.ReceiveAsync(live.Token).ConfigureAwait(false);
            if (frame is null)
            {
                // A null frame is the normal end of the connection; RunAsync then cleans up and
                // reconnects.
                return;
            }

            // Set before parsing, so even a malformed frame counts as a sign of life for the
            // heartbeat.
            live.LastHeardMs = Options.Clock.GetUtcNow().ToUnixTimeMilliseconds();
            // Only parsing and shape errors are swallowed, at the cost of that one frame. Other
            // exceptions leave the loop and end the connection.
            try
            {
                Handle(frame);
            }
            catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
            {
                Report($"ignoring a malformed frame from the server: {e.Message}");
            }
        }
    }

    private void Handle(byte[] frame)
    {
        // Nested values can exceed the parser's default depth of 64, so the limit follows the
        // tree's own maximum. A deeper frame throws JsonException and is skipped by ReadAsync.
        using var document = JsonDocument.Parse(frame, new JsonDocumentOptions { MaxDepth = (2 * TreePath.MAX_DEPTH) + 8 });
        var root = document.RootElement;
        // A type without a case is ignored silently.
        switch (root.GetProperty("t").GetString())
        {
            case TreeProtocol.Types.EVENT:
                HandleEvent(root);
                break;
            case TreeProtocol.Types.OK:
                HandleOk(root);
                break;
            case TreeProtocol.Types.ERROR:
                HandleError(root);
                break;
            case TreeProtocol.Types.REVOKED:
                // Removing the listener first keeps Open from resubscribing it and EndListen from
                // sending an unlisten for it.
                var listenId = root.GetProperty("l").GetInt64();
                TreeListener? listener;
                lock (gate)
                {
                    listeners.Remove(listenId, out listener);
                }

                listener?.Fail(new TreeException(root.GetProperty("code").GetString()!, root.GetProperty("message").GetString()!));
                break;
        }
    }

    private void HandleEvent(JsonElement root)
    {
        TreeListener? listener;
        lock (gate)
        {
            listeners.TryGetValue(root.GetProperty("l").GetInt64(), out listener);
        }

        // Events already on their way when EndListen removed the listener arrive here and are
        // dropped.
        if (listener is null)
        {
            return;
        }

        // "full" carries the view's whole value; otherwise "c" lists changed children as key and
        // value, applied together in one call.
        if (root.TryGetProperty("full", out var full))
        {
            listener.ApplyFull(TreeJson.FromElement(full));
            return;
        }

        var changes = new List<KeyValuePair<string, TreeNode>>();
        foreach (var change in root.GetProperty("c").EnumerateArray())
        {
            changes.Add(new(change.GetProperty("k").GetString()!, TreeJson.FromElement(change.GetProperty("d"))));
        }

        listener.ApplyChildren(changes);
    }

    private void HandleOk(JsonElement root)
    {
        var request = TakeReply(root);
        if (request is null)
        {
            return;
        }

        long? now = root.TryGetProperty("now", out var nowElement) ? nowElement.GetInt64() : null;
        // Other internal requests share this kind, so the presence of "now" is what marks a reply
        // usable for the clock.
        if (now is { } serverNow && request.Kind == RequestKind.Internal)
        {
            // A ping's round trip refines the clock offset the welcome gave.
            var receivedAt = Options.Clock.GetUtcNow().ToUnixTimeMilliseconds();
            // Sent at 2000, received at 2080 with a server time of 9000: 9000 + 40 - 2080 = 6960.
            Interlocked.Exchange(ref serverOffsetMs, serverNow + ((receivedAt - request.SentAtMs) / 2) - receivedAt);
        }

        request.Complete(new ServerReply(
            root.TryGetProperty("d", out var d) ? TreeJson.FromElement(d) : null,
            root.TryGetProperty("committed", out var committed) ? committed.GetBoolean() : null,
            now,
            root.TryGetProperty("uid", out var uid) && uid.ValueKind == JsonValueKind.String ? uid.GetString() : null));
    }

    private void HandleError(JsonElement root)
    {
        var error = new TreeException(root.GetProperty("code").GetString() ?? TreeProtocol.Errors.INTERNAL, root.GetProperty("message").GetString() ?? "");
        var request = TakeReply(root);
        // No matching request means nobody is waiting for this error, so the log is its only
        // outlet.
        if (request is null)
        {
            Report($"server error ({error.Code}): {error.Message}");
            return;
        }

        // A refused listen is forgotten, or each reconnection would ask for it again; the listener
        // and the request both receive the error.
        if (request.Kind == RequestKind.Listen && request.Listener is { } listener)
        {
            lock (gate)
            {
                listeners.Remove(listener.ListenId);
            }

            listener.Fail(error);
        }
        else if (request.Kind == RequestKind.Internal)
        {
            Report($"server error ({error.Code}): {error.Message}");
        }

        request.Fail(error);
    }

    /// <summary>
    /// Returns null when the frame has no numeric id or its request is no longer pending, as with a
    /// second reply to the same id.
    /// </summary>
    private PendingRequest? TakeReply(JsonElement root)
    {
        if (!root.TryGetProperty("id", out var idElement) || idElement.ValueKind != JsonValueKind.Number)
        {
            return null;
        }

        var id = idElement.GetInt64();
        lock (gate)
        {
            // Hello and ping report this number to the server. The maximum keeps it from moving
            // back: after reply 7, a reply to 5 leaves it at 7.
            lastReplyId = Math.Max(lastReplyId, id);
            return pending.Remove(id, out var request) ? request : null;
        }
    }
}
