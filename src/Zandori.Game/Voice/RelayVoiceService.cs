/*
 * Keeps a voice connection to a relay alive between Login and Logout and turns the relay's
 * messages into channel and participant state. Login starts RunAsync, which opens one socket after
 * another; each socket gets its own outgoing lane, one task that sends from it, and a receive loop
 * that hands binary frames to OnAudio and JSON to OnControl. The channels dictionary is the source
 * of truth and is touched only under the gate; after each change that matters to sound, Republish
 * rebuilds two arrays that the pump and OnAudio read without the lock. Events are raised after the
 * gate is released. A channel carries sound only once the relay's "joined" answer has given it a
 * number.
 */
using System.Net.WebSockets;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Threading.Channels;
using Zandori.Engine.Logging;
using Zandori.Engine.Voice;
using Zandori.Game.Platform;
using Zandori.Tree.Voice;

namespace Zandori.Game.Voice;

/// <summary>
/// Voice chat through the server's relay: one WebSocket per sign-in (logged in with the tree's ID token), a channel per
/// room, Opus audio moved by a <see cref="VoicePump"/>. Events are raised on the socket's thread (the game's components
/// hand them to the main thread); the public members may be called from any thread. A dropped socket is reopened, and
/// its channels joined again, while the player stays logged in. Failures are logged, never shown.
/// </summary>
public sealed class RelayVoiceService : IVoiceService, IVoiceTalk, IAsyncDisposable
{
    /// <summary>
    /// With the 500 ms JoinRetryDelay, 30 retries cover about 15 seconds.
    /// </summary>
    private const int JOIN_ATTEMPTS = 30;
    /// <summary>
    /// At 20 ms a frame this is about 160 ms of speech into one channel, or 80 ms into two, since
    /// the pump sends one copy per channel.
    /// </summary>
    private const int MAX_QUEUED_AUDIO = 8;
    /// <summary>
    /// Audio frames written to the lane and not yet taken by SendLaneAsync; control messages are
    /// not counted.
    /// </summary>
    private int queuedAudio;
    private static readonly TimeSpan JoinRetryDelay = TimeSpan.FromMilliseconds(500);
    private readonly Uri relay;
    private readonly IIdTokenSource tokens;
    private readonly object gate = new();
    private readonly Dictionary<string, ChannelState> channels = new(StringComparer.Ordinal);
    private readonly VoicePumpThread? pumpThread;
    /// <summary>
    /// Replaced on each connection. Messages left in an old lane are not carried over; joins are
    /// sent again by OnLoggedIn instead.
    /// </summary>
    private Channel<(byte[] Bytes, WebSocketMessageType Type)> outgoing = NewOutgoing();
    private CancellationTokenSource? connection;
    private string displayName = string.Empty;
    private string? uniqueId;
    private bool wanted;
    /// <summary>
    /// Stays true while a dropped socket is being reopened; only Logout clears it.
    /// </summary>
    private volatile bool loggedIn;
    private volatile bool inputMuted;
    /// <summary>
    /// This array and the next are replaced whole and never changed in place, so a reader without
    /// the lock sees one consistent list.
    /// </summary>
    private volatile ushort[] talkChannels = [];
    private volatile RelayParticipant[] talkers = [];

    /// <summary>
    /// A client of the relay at <paramref name="relay"/>. <paramref name="runPump"/> false leaves <see cref="Pump"/>
    /// for the caller to tick (tests).
    /// </summary>
    public RelayVoiceService(Uri relay, IIdTokenSource tokens, IVoiceAudio audio, bool runPump = true)
    {
        this.relay = relay;
        this.tokens = tokens;
        Pump = new VoicePump(audio, this);
        pumpThread = runPump ? new VoicePumpThread(Pump) : null;
    }

    /// <summary>The pump that moves this client's sound.</summary>
    public VoicePump Pump { get; }

    /// <inheritdoc />
    public bool IsLoggedIn => loggedIn;

    /// <inheritdoc />
    public IReadOnlyList<string> JoinedChannels
    {
        get
        {
            lock (gate)
            {
                // Channels still waiting for the relay's answer have no number and are left out.
                // The result is a copy, so it can be used after the lock is released.
                return [.. channels.Values.Where(c => c.Number is not null).Select(c => c.Name)];
            }
        }
    }

    /// <inheritdoc />
    public bool InputMuted
    {
        get => inputMuted;
        set => inputMuted = value;
    }

    IReadOnlyList<ushort> IVoiceTalk.TalkChannels => talkChannels;

    bool IVoiceTalk.MicrophoneMuted => inputMuted;

    IReadOnlyList<RelayParticipant> IVoiceTalk.Talkers => talkers;

    /// <inheritdoc />
    public event Action? LoggedIn;

    /// <inheritdoc />
    public event Action? LoggedOut;

    /// <inheritdoc />
    public event Action<string, string, IVoiceParticipant>? ParticipantAdded;

    /// <inheritdoc />
    public event Action<string, string, IVoiceParticipant>? ParticipantRemoved;

    /// <summary>A text line in a joined channel: the channel, the writer's id, the text.</summary>
    public event Action<string, string, string>? TextReceived;

    /// <summary>The relay refused something: its error code and message.</summary>
    public event Action<string, string>? Refused;

    /// <inheritdoc />
    public void Login(string displayName, string uniqueId)
    {
        lock (gate)
        {
            // A second Login is ignored, even with another name or id; changing either takes a
            // Logout first.
            if (wanted)
            {
                return;
            }

            wanted = true;
            this.displayName = displayName;
            this.uniqueId = uniqueId;
            connection = new CancellationTokenSource();
            // Not awaited: RunAsync logs connection failures itself and runs until the token is
            // cancelled.
            _ = RunAsync(connection.Token);
        }
    }

    /// <inheritdoc />
    public void Logout()
    {
        CancellationTokenSource? ending;
        lock (gate)
        {
            if (!wanted)
            {
                return;
            }

            wanted = false;
            ending = connection;
            connection = null;
        }

        // Must come before the writer is completed, because a completed lane refuses the "leave"
        // messages. The ParticipantRemoved events from here, and LoggedOut below, run on the
        // caller's thread.
        DisconnectAllChannels();
        outgoing.Writer.TryComplete();
        ending?.Cancel();
        ending?.Dispose();
        var was = loggedIn;
        loggedIn = false;
        // A Logout before the relay confirmed the login ends the attempt without an event.
        if (was)
        {
            LoggedOut?.Invoke();
        }
    }

    /// <inheritdoc />
    public void JoinChannel(string channelName)
    {
        lock (gate)
        {
            if (!loggedIn || channels.ContainsKey(channelName))
            {
                return;
            }

            // Recorded before the request is sent, because OnJoined answers an unknown channel
            // name with a "leave".
            channels[channelName] = new ChannelState(channelName);
        }

        // Called outside the gate because the pump has a lock of its own; this way the two are not
        // nested.
        Pump.Open();
        SendControl(new JsonObject { ["t"] = "join", ["channel"] = channelName });
    }

    /// <inheritdoc />
    public void ConnectAudio(string channelName, Action? completed)
    {
        lock (gate)
        {
            // Without the relay's number there is nothing to talk into, so the call does nothing
            // and the callback is not run.
            if (!channels.TryGetValue(channelName, out var channel) || channel.Number is null)
            {
                return;
            }

            channel.Transmitting = true;
            Republish();
        }

        completed?.Invoke();
    }

    /// <inheritdoc />
    public void DisconnectAllChannels()
    {
        List<ChannelState> left;
        lock (gate)
        {
            // Once out of the dictionary these states can't be reached by the socket's handlers,
            // so their participants can be walked below without the lock.
            left = [.. channels.Values];
            channels.Clear();
            Republish();
        }

        Pump.Close();
        foreach (var channel in left)
        {
            SendControl(new JsonObject { ["t"] = "leave", ["channel"] = channel.Name });
            foreach (var p in channel.Participants.Values)
            {
                ParticipantRemoved?.Invoke(p.UniqueId, channel.Name, p);
            }
        }
    }

    /// <summary>Sends a text line to a joined channel.</summary>
    public void SendText(string channelName, string text) =>
        SendControl(new JsonObject { ["t"] = "text", ["channel"] = channelName, ["text"] = text });

    // A frame the socket has not taken within a few frames' time is stale: past the bound the newest are dropped.
    void IVoiceTalk.Send(byte[] frame)
    {
        // Counts first and takes the count back if the frame is not queued. With 8 waiting, the
        // next frame raises the count to 9, is dropped, and the count returns to 8. A completed
        // lane refuses the write and is undone the same way.
        if (Interlocked.Increment(ref queuedAudio) > MAX_QUEUED_AUDIO || !outgoing.Writer.TryWrite((frame, WebSocketMessageType.Binary)))
        {
            Interlocked.Decrement(ref queuedAudio);
        }
    }

    public async ValueTask DisposeAsync()
    {
        Logout();
        pumpThread?.Dispose();
        // Logout returns early when nobody is logged in, so the devices are closed here as well;
        // closing twice does no harm.
        Pump.Close();
        await Task.Yield();
    }

    /// <summary>
    /// The result is ignored: with no live connection the message is lost. A join survives that,
    /// because its channel stays in the dictionary and OnLoggedIn asks again.
    /// </summary>
    private void SendControl(JsonObject message) =>
        outgoing.Writer.TryWrite((JsonSerializer.SerializeToUtf8Bytes(message), WebSocketMessageType.Text));

    // Keeps the socket open while wanted: connects, logs in, rejoins, reads; after a drop waits and tries again.
    private async Task RunAsync(CancellationToken cancel)
    {
        var delay = TimeSpan.FromMilliseconds(250);
        while (!cancel.IsCancellationRequested)
        {
            try
            {
                await ConnectOnceAsync(cancel).ConfigureAwait(false);
                // Reached only when the receive loop ended without an exception. Failures in a row
                // wait 250 ms, 500 ms, 1 s, 2 s, 4 s and then 8 s each time.
                delay = TimeSpan.FromMilliseconds(250);
            }
            catch (Exception e) when (e is WebSocketException or HttpRequestException or IOException or InvalidOperationException or JsonException)
            {
                Log.Warning("Voice connection failed: " + e.Message);
            }
            catch (OperationCanceledException)
            {
                // Logout has already cleared the channels before cancelling, so there is nothing
                // left for Dropped to do.
                return;
            }

            // Runs before the wait, so listeners see the participants go at once and not only
            // after the next connection.
            Dropped();
            try
            {
                await Task.Delay(delay, cancel).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return;
            }

            delay = TimeSpan.FromTicks(Math.Min(delay.Ticks * 2, TimeSpan.FromSeconds(8).Ticks));
        }
    }

    private async Task ConnectOnceAsync(CancellationToken cancel)
    {
        // Asked for on each attempt, so a reconnect doesn't reuse the token of the last one. Null
        // counts as a failed attempt and is retried after the delay.
        var token = await tokens.GetIdTokenAsync(cancel).ConfigureAwait(false) ?? throw new InvalidOperationException("nobody is signed in");
        using var socket = new ClientWebSocket();
        await socket.ConnectAsync(relay, cancel).ConfigureAwait(false);
        // The local keeps hold of this connection's lane, so the cleanup below completes the right
        // one whatever the field holds by then.
        var lane = outgoing = NewOutgoing();
        // Frames abandoned in the previous lane will never be taken, so their count must not use
        // up the new lane's allowance.
        Interlocked.Exchange(ref queuedAudio, 0);
        // Stops the sender on Logout and also when only this connection ends.
        using var stop = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        var sending = SendLaneAsync(socket, lane, stop.Token);
        // Even the login goes through the lane: a ClientWebSocket allows one send at a time, and
        // SendLaneAsync is the only sender.
        lane.Writer.TryWrite((JsonSerializer.SerializeToUtf8Bytes(new JsonObject { ["t"] = "login", ["token"] = token, ["name"] = displayName }), WebSocketMessageType.Text));
        try
        {
            await ReceiveLoopAsync(socket, cancel).ConfigureAwait(false);
        }
        finally
        {
            // The sender must have finished before the method returns, since the socket is
            // disposed then and the next connection shares the audio count.
            lane.Writer.TryComplete();
            await stop.CancelAsync().ConfigureAwait(false);
            await sending.ConfigureAwait(false);
        }
    }

    private async Task SendLaneAsync(ClientWebSocket socket, Channel<(byte[] Bytes, WebSocketMessageType Type)> lane, CancellationToken cancel)
    {
        try
        {
            await foreach (var (bytes, type) in lane.Reader.ReadAllAsync(cancel).ConfigureAwait(false))
            {
                if (type == WebSocketMessageType.Binary)
                {
                    // Lowered when the frame is taken, so the one being sent no longer counts as
                    // waiting.
                    Interlocked.Decrement(ref queuedAudio);
                }

                await socket.SendAsync(bytes, type, true, cancel).ConfigureAwait(false);
            }

            // Reached only when the lane was completed and emptied without a cancel.
            await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, string.Empty, cancel).ConfigureAwait(false);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException or InvalidOperationException)
        {
            // The socket is gone; the receive loop notices.
        }
    }

    private async Task ReceiveLoopAsync(ClientWebSocket socket, CancellationToken cancel)
    {
        // Reused for each message, so handlers must copy what they keep: OnControl copies the JSON
        // and RelayParticipant.Receive copies the payload.
        var buffer = new byte[VoiceWire.MAX_MESSAGE];
        while (socket.State == WebSocketState.Open)
        {
            var count = 0;
            ValueWebSocketReceiveResult result;
            do
            {
                // Checked before reading more: a message that fills the buffer exactly is
                // accepted, and only a further fragment throws. The exception ends this connection
                // and RunAsync opens another.
                if (count == buffer.Length)
                {
                    throw new InvalidOperationException("a voice message over the size limit");
                }

                result = await socket.ReceiveAsync(buffer.AsMemory(count), cancel).ConfigureAwait(false);
                count += result.Count;
            }
            while (!result.EndOfMessage && result.MessageType != WebSocketMessageType.Close);

            if (result.MessageType == WebSocketMessageType.Close)
            {
                return;
            }

            if (result.MessageType == WebSocketMessageType.Binary)
            {
                // Handlers run inline, so messages take effect in the order they arrive and a slow
                // event subscriber holds up reading.
                OnAudio(buffer.AsSpan(0, count));
            }
            else
            {
                OnControl(buffer.AsSpan(0, count));
            }
        }
    }

    private void OnAudio(ReadOnlySpan<byte> frame)
    {
        if (!VoiceWire.TryReadDown(frame, out var number, out var peer, out var seq))
        {
            return;
        }

        // The channel number and peer together name the talker. Frames for a pair not in the list
        // are dropped, including one's own, because Republish leaves oneself out.
        foreach (var talker in talkers)
        {
            if (talker.Channel == number && talker.Peer == peer)
            {
                talker.Receive(seq, frame[VoiceWire.DOWN_HEADER..]);
                return;
            }
        }
    }

    private void OnControl(ReadOnlySpan<byte> utf8)
    {
        using var doc = JsonDocument.Parse(utf8.ToArray());
        var m = doc.RootElement;
        // A missing or non-string field reads as empty, so a message of unknown type falls through
        // the switch unnoticed.
        string Field(string name) => m.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? string.Empty : string.Empty;
        // A missing number, or one outside the ushort range such as 70000, reads as 0.
        ushort Number(string name) => m.TryGetProperty(name, out var v) && v.TryGetUInt16(out var n) ? n : (ushort)0;
        switch (Field("t"))
        {
            case "loggedIn":
                OnLoggedIn();
                break;
            case "joined":
                OnJoined(Field("channel"), Number("number"));
                break;
            case "added":
                OnAdded(Field("channel"), Field("id"), Field("name"), Number("peer"));
                break;
            case "removed":
                OnRemoved(Field("channel"), Field("id"));
                break;
            case "left":
                OnLeft(Field("channel"));
                break;
            case "text":
                TextReceived?.Invoke(Field("channel"), Field("id"), Field("text"));
                break;
            case "error":
                Log.Warning("Voice: " + Field("code") + " " + Field("message"));
                if (Field("code") == "denied" && Field("channel") is { Length: > 0 } refused)
                {
                    RetryJoin(refused);
                }

                // Raised for each error, including a refused join that is being retried.
                Refused?.Invoke(Field("code"), Field("message"));
                break;
        }
    }

    private void OnLoggedIn()
    {
        List<string> rejoin;
        lock (gate)
        {
            rejoin = [.. channels.Keys];
        }

        // False after a reconnect, so LoggedIn is raised once per Login while the channels are
        // joined again each time.
        var first = !loggedIn;
        loggedIn = true;
        foreach (var name in rejoin)
        {
            SendControl(new JsonObject { ["t"] = "join", ["channel"] = name });
        }

        if (first)
        {
            LoggedIn?.Invoke();
        }
    }

    // A seat is written a moment after entering its room, so a refused join is asked again for a while.
    private void RetryJoin(string name)
    {
        lock (gate)
        {
            // The refusal is counted only for a channel still wanted and not yet joined. The 30th
            // refusal still leads to a retry and the 31st gives up; the channel stays in the
            // dictionary, so a reconnect asks again.
            if (!channels.TryGetValue(name, out var channel) || channel.Number is not null || ++channel.Refusals > JOIN_ATTEMPTS)
            {
                return;
            }
        }

        _ = Task.Delay(JoinRetryDelay).ContinueWith(
            _ =>
            {
                bool still;
                lock (gate)
                {
                    // Checked again because during the delay the player may have left or logged
                    // out, or the join may have succeeded.
                    still = loggedIn && channels.TryGetValue(name, out var c) && c.Number is null;
                }

                if (still)
                {
                    SendControl(new JsonObject { ["t"] = "join", ["channel"] = name });
                }
            },
            TaskScheduler.Default);
    }

    private void OnJoined(string name, ushort number)
    {
        lock (gate)
        {
            if (!channels.TryGetValue(name, out var channel))
            {
                // Left meanwhile: leave on the relay too.
                SendControl(new JsonObject { ["t"] = "leave", ["channel"] = name });
                return;
            }

            channel.Number = number;
            channel.Transmitting = true;
            Republish();
        }
    }

    private void OnAdded(string name, string id, string displayed, ushort peer)
    {
        RelayParticipant participant;
        lock (gate)
        {
            // Participants count only after "joined", because their audio is matched by the
            // channel's number. A repeated id keeps the existing participant and its buffered
            // packets.
            if (!channels.TryGetValue(name, out var channel) || channel.Number is not { } number || channel.Participants.ContainsKey(id))
            {
                return;
            }

            participant = new RelayParticipant(id, displayed, number, peer, isSelf: id == uniqueId);
            channel.Participants[id] = participant;
            Republish();
        }

        ParticipantAdded?.Invoke(id, name, participant);
    }

    private void OnRemoved(string name, string id)
    {
        RelayParticipant? participant;
        lock (gate)
        {
            // An unknown channel or id raises nothing, so a removal is reported only for a
            // participant that was stored.
            if (!channels.TryGetValue(name, out var channel) || !channel.Participants.Remove(id, out participant))
            {
                return;
            }

            Republish();
        }

        ParticipantRemoved?.Invoke(id, name, participant);
    }

    private void OnLeft(string name)
    {
        ChannelState? channel;
        lock (gate)
        {
            // After DisconnectAllChannels the channel is already gone, so a late "left" doesn't
            // report its participants twice.
            if (!channels.Remove(name, out channel))
            {
                return;
            }

            Republish();
        }

        foreach (var p in channel.Participants.Values)
        {
            ParticipantRemoved?.Invoke(p.UniqueId, name, p);
        }
    }

    // The socket dropped: channels stay wanted, their participants are gone until the relay names them again.
    private void Dropped()
    {
        List<(string Channel, RelayParticipant Participant)> gone;
        lock (gate)
        {
            // Gathered before the clearing below, so the events can be raised once the lock is
            // released.
            gone = [.. channels.Values.SelectMany(c => c.Participants.Values.Select(p => (c.Name, p)))];
            foreach (var channel in channels.Values)
            {
                channel.Participants.Clear();
                // Without a number the channel drops out of talkChannels, and OnAdded ignores it
                // until the relay sends a new "joined".
                channel.Number = null;
            }

            Republish();
        }

        foreach (var (channel, p) in gone)
        {
            ParticipantRemoved?.Invoke(p.UniqueId, channel, p);
        }
    }

    // Lock held: the pump's view of what to talk into and whom to hear.
    private void Republish()
    {
        talkChannels = [.. channels.Values.Where(c => c.Transmitting && c.Number is not null).Select(c => c.Number!.Value)];
        // Oneself is left out: that participant has no decoder, and one's own voice is not to be
        // played back.
        talkers = [.. channels.Values.SelectMany(c => c.Participants.Values).Where(p => !p.IsSelf)];
    }

    /// <summary>
    /// Writers never wait: with 256 messages queued, the new one is discarded.
    /// </summary>
    private static Channel<(byte[] Bytes, WebSocketMessageType Type)> NewOutgoing() =>
        Channel.CreateBounded<(byte[], WebSocketMessageType)>(new BoundedChannelOptions(256) { SingleReader = true, FullMode = BoundedChannelFullMode.DropWrite });

    private sealed class ChannelState(string name)
    {
        public string Name { get; } = name;

        /// <summary>
        /// Null until the relay confirms the join, and again after a drop.
        /// </summary>
        public ushort? Number { get; set; }

        public bool Transmitting { get; set; }

        /// <summary>
        /// Not reset by a successful join or a reconnect; it starts at zero only with a new
        /// ChannelState.
        /// </summary>
        public int Refusals { get; set; }

        public Dictionary<string, RelayParticipant> Participants { get; } = new(StringComparer.Ordinal);
    }
}
