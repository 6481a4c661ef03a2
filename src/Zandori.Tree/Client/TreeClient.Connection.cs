/*
 * Keeps one live connection to the server for the client's whole life. RunAsync loops:
 * ConnectAsync opens a socket and exchanges hello and welcome, Open installs the connection and
 * resends what is owed, ReadAsync runs until the connection ends, Lost clears it, and a backoff
 * delay precedes the next attempt. Requests, listeners and on-disconnect registrations outlive a
 * connection in collections guarded by gate, and Open decides from the welcome's "resumed" and
 * "last" which are sent again, completed or failed.
 */
using System.Net.WebSockets;
using System.Text.Json;
using Zandori.Tree.Protocol;

namespace Zandori.Tree.Client;

public sealed partial class TreeClient
{
    /// <summary>
    /// Raised under gate for each new connection; Send copies it into a request's SentOn, so Open
    /// can tell a frame sent on this connection from an older or unsent one.
    /// </summary>
    private long generation;
    /// <summary>
    /// Grows only when an attempt fails before Open finishes, so a connection that worked and then
    /// dropped is retried at the same address first.
    /// </summary>
    private int urlIndex;

    // The address the next attempt connects to: the main one, or after failed attempts the next of the others in turn.
    private Uri CurrentUrl
    {
        get
        {
            // The unsigned cast keeps the index valid after the counter overflows to negative.
            // With two other addresses, a counter of 4 gives 4 % 3 = 1, which is OtherUrls[0].
            var index = (int)((uint)Volatile.Read(ref urlIndex) % (uint)(Options.OtherUrls.Count + 1));
            return index == 0 ? Options.Url : Options.OtherUrls[index - 1];
        }
    }

    private async Task RunAsync()
    {
        var failures = 0;
        while (!lifetime.IsCancellationRequested && !IsDisposing)
        {
            ClientConnection? live = null;
            try
            {
                live = await ConnectAsync().ConfigureAwait(false);
                // Reset only once the welcome has been processed, so a server that accepts sockets
                // but refuses hello still meets growing delays.
                failures = 0;
                await ReadAsync(live).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                // Whatever went wrong, the loop must live on: it is the only way back to the server.
                if (!lifetime.IsCancellationRequested)
                {
                    Report($"connection to {CurrentUrl} failed: {e.Message}");
                }

                if (live is null)
                {
                    Interlocked.Increment(ref urlIndex);
                }
            }
            finally
            {
                if (live is not null)
                {
                    // Runs after a normal close as well as an exception, before the delay, so
                    // callers do not see a dead connection as ready while the loop waits.
                    Lost(live);
                }
            }

            if (lifetime.IsCancellationRequested || IsDisposing)
            {
                break;
            }

            try
            {
                // Applies after a clean close too. The counter is read before it is raised, so the
                // first wait uses the minimum step.
                await Task.Delay(Backoff(failures++), Options.Clock, lifetime.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                break;
            }
        }
    }

    /// <summary>
    /// DisposeAsync sets the flag before it says goodbye and cancels lifetime only later; without
    /// this check the loop could reconnect in between.
    /// </summary>
    private bool IsDisposing
    {
        get
        {
            lock (gate)
            {
                return disposed;
            }
        }
    }

    /// <summary>Exponential backoff with "equal jitter": half the step fixed, half random, so clients do not reconnect in step.</summary>
    private TimeSpan Backoff(int failures)
    {
        // Capping the exponent at 16 keeps the power finite before the maximum is applied. For
        // example, a 500 ms minimum after 3 failures gives 500 * 8 = 4000 ms, and a jitter of 0.5
        // turns that into 2000 + 1000 = 3000 ms.
        var step = Options.ReconnectMinDelay.TotalMilliseconds * Math.Pow(2, Math.Min(failures, 16));
        step = Math.Min(step, Options.ReconnectMaxDelay.TotalMilliseconds);
        double jitter;
        // Random is not thread-safe, so the shared instance is drawn from under gate.
        lock (gate)
        {
            jitter = random.NextDouble();
        }

        return TimeSpan.FromMilliseconds((step / 2) + (step / 2 * jitter));
    }

    private async Task<ClientConnection> ConnectAsync()
    {
        // One deadline covers the token provider, the socket connect and the welcome, and closing
        // the client cancels all three.
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(lifetime.Token);
        timeout.CancelAfter(Options.ConnectTimeout);
        var socket = new ClientWebSocket();
        ClientConnection? live = null;
        try
        {
            // The token first: no socket is held open while a provider refreshes it.
            var token = Options.TokenProvider is null ? null : await Options.TokenProvider(timeout.Token).ConfigureAwait(false);
            await socket.ConnectAsync(CurrentUrl, timeout.Token).ConfigureAwait(false);
            string? resume;
            long got;
            lock (gate)
            {
                resume = resumeToken;
                got = lastReplyId;
                live = new ClientConnection(socket, ++generation, lifetime.Token);
            }

            var sentAt = Options.Clock.GetUtcNow().ToUnixTimeMilliseconds();
            // Sent directly on the socket because the outgoing queue starts only in Open, so no
            // queued request can precede hello.
            await socket.SendAsync(ClientFrames.Hello(token, resume, got), WebSocketMessageType.Text, true, timeout.Token).ConfigureAwait(false);
            var first = await live.ReceiveAsync(timeout.Token).ConfigureAwait(false)
                ?? throw new TreeException(TreeProtocol.Errors.DISCONNECTED, "the server closed the connection during hello");
            var receivedAt = Options.Clock.GetUtcNow().ToUnixTimeMilliseconds();
            live.LastHeardMs = receivedAt;
            using var document = JsonDocument.Parse(first);
            var welcome = document.RootElement;
            if (welcome.GetProperty("t").GetString() != TreeProtocol.Types.WELCOME)
            {
                throw new TreeException(
                    welcome.TryGetProperty("code", out var code) ? code.GetString() ?? TreeProtocol.Errors.INTERNAL : TreeProtocol.Errors.INTERNAL,
                    "the server refused the connection: " + (welcome.TryGetProperty("message", out var message) ? message.GetString() : first.Length + " bytes"));
            }

            // Assumes the server read its clock halfway through the round trip. Sent at 1000,
            // received at 1200 with a server time of 5100: 5100 + 100 - 1200 = 4000, so the server
            // clock now reads as 5200.
            Interlocked.Exchange(ref serverOffsetMs, welcome.GetProperty("now").GetInt64() + ((receivedAt - sentAt) / 2) - receivedAt);
            Open(live, welcome);
            return live;
        }
        catch
        {
            // Once the connection object exists it is disposed in place of the bare socket.
            if (live is not null)
            {
                live.Dispose();
            }
            else
            {
                socket.Dispose();
            }

            throw;
        }
    }

    /// <summary>Makes <paramref name="live"/> the connection and brings the server up to date with what this client holds.</summary>
    private void Open(ClientConnection live, JsonElement welcome)
    {
        var resumed = welcome.GetProperty("resumed").GetBoolean();
        var last = welcome.GetProperty("last").GetInt64();
        // The floor of one second keeps a tiny or zero value from making the ping timer spin.
        var heartbeat = TimeSpan.FromMilliseconds(Math.Max(1000, welcome.GetProperty("heartbeat").GetInt64()));
        var dropped = new List<PendingRequest>();
        var completed = new List<PendingRequest>();
        lock (gate)
        {
            resumeToken = welcome.GetProperty("resume").GetString();
            SessionId = welcome.GetProperty("session").GetString();
            Uid = welcome.TryGetProperty("uid", out var uid) && uid.ValueKind == JsonValueKind.String ? uid.GetString() : null;
            // Listens first, so every write still to be sent has its events seen by the listens that were active before it.
            foreach (var request in pending.Values.Where(p => p.Kind == RequestKind.Listen).ToList())
            {
                // Stale listen requests go because the loop below issues a fresh one, with a new
                // id, for each registered listener. The ListenId is unchanged, so events still
                // find their listener.
                pending.Remove(request.Id);
            }

            foreach (var listener in listeners.Values)
            {
                var id = ++nextRequestId;
                var listen = new PendingRequest(id, RequestKind.Listen, ClientFrames.Listen(id, listener.ListenId, listener.View.Path, listener.View.Query), listener);
                pending[id] = listen;
                Send(live, listen);
            }

            // Then what was pending, in id order: the server counts writes by their highest id, so writes go out ascending.
            foreach (var request in pending.Values.ToList())
            {
                switch (request.Kind)
                {
                    // Just queued above. Without this case the default branch would send it twice
                    // on a resumed session or fail it as disconnected on a new one.
                    case RequestKind.Listen when request.SentOn == live.Generation:
                        break;
                    case RequestKind.Read:
                        Send(live, request);
                        break;
                    case RequestKind.Internal:
                        // Heartbeats and registry replays belonged to the old connection.
                        pending.Remove(request.Id);
                        break;
                    case RequestKind.OnDisconnect when !resumed:
                        // A new session receives the whole registry below, this registration included.
                        pending.Remove(request.Id);
                        completed.Add(request);
                        break;
                    // Reached by writes, and by on-disconnect registrations when the session
                    // resumed.
                    default:
                        if (resumed)
                        {
                            // Processed writes get their kept replies after the welcome; the rest were never seen.
                            if (request.Id > last)
                            {
                                // With last = 12, pending write 14 is sent again, while 11 stays
                                // pending until its kept reply arrives.
                                Send(live, request);
                            }
                        }
                        else if (request.SentOn is null)
                        {
                            // Never handed to any connection, so it cannot have been applied and
                            // sending it cannot apply it twice.
                            Send(live, request);
                        }
                        else
                        {
                            pending.Remove(request.Id);
                            dropped.Add(request);
                        }

                        break;
                }
            }

            // A new session knows none of the earlier registrations, so they are replayed in the
            // order they were made, after the pending writes.
            if (!resumed)
            {
                foreach (var registration in onDisconnect)
                {
                    var id = ++nextRequestId;
                    var replay = new PendingRequest(id, RequestKind.Internal, ClientFrames.OnDisconnect(id, registration.Op, registration.Path, registration.Value, registration.Updates));
                    pending[id] = replay;
                    Send(live, replay);
                }
            }

            // Published under the same lock that queued the replay, so a concurrent Request waits
            // and its frame lands behind the older ones.
            connection = live;
            live.StartSending();
            connected.TrySetResult();
        }

        StartHeartbeat(live, heartbeat);
        // Completed and failed outside gate. These registrations succeed now rather than on the
        // replay's reply; an error for the replay is only logged.
        foreach (var request in completed)
        {
            request.Complete(new ServerReply(null, null, null));
        }

        foreach (var request in dropped)
        {
            request.Fail(new TreeException(TreeProtocol.Errors.DISCONNECTED, "the connection was lost before the server confirmed this write; it may or may not have been applied"));
        }

        Report($"connected to {CurrentUrl} (session {SessionId}, {(resumed ? "resumed" : "new")})");
        Dispatcher.Post(() => ConnectionChanged?.Invoke(true));
    }

    /// <summary>
    /// Pings three times per heartbeat and gives up after a full heartbeat of silence. With 30 s,
    /// it pings every 10 s and aborts at the first tick that finds more than 30 s since the last
    /// frame of any type.
    /// </summary>
    private void StartHeartbeat(ClientConnection live, TimeSpan heartbeat)
    {
        var period = heartbeat / 3;
        var timer = Options.Clock.CreateTimer(
            _ =>
            {
                var now = Options.Clock.GetUtcNow().ToUnixTimeMilliseconds();
                if (now - live.LastHeardMs > heartbeat.TotalMilliseconds)
                {
                    Report("the server fell silent; reconnecting");
                    // Aborting ends the pending receive, which sends RunAsync through Lost and on
                    // to a new attempt.
                    live.Abort();
                    return;
                }

                long got;
                lock (gate)
                {
                    got = lastReplyId;
                }

                // The task is ignored because HandleOk itself uses the reply to correct the clock
                // offset.
                _ = Request(RequestKind.Internal, id => ClientFrames.Ping(id, got));
            },
            null,
            period,
            period);
        // Ties the timer to its connection; otherwise it would keep pinging through whichever
        // connection came next.
        live.Token.Register(() => timer.Dispose());
    }

    /// <summary>
    /// Leaves pending requests untouched, since only the next welcome tells whether they can be
    /// resumed.
    /// </summary>
    private void Lost(ClientConnection live)
    {
        bool wasCurrent;
        lock (gate)
        {
            wasCurrent = ReferenceEquals(connection, live);
            if (wasCurrent)
            {
                connection = null;
                // The old source is already completed, so later WhenConnectedAsync callers need a
                // new one to wait for the next connection.
                connected = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            }
        }

        live.Dispose();
        if (wasCurrent)
        {
            Report("connection lost");
            Dispatcher.Post(() => ConnectionChanged?.Invoke(false));
        }
    }
}
