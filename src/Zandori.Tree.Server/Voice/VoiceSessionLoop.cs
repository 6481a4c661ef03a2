/*
 * Drives one voice socket from its first message to its close. RunAsync receives each message into
 * a single buffer, passes binary ones to the relay as audio and hands text ones to OnControl,
 * which parses the JSON and dispatches on "t". Whether the connection has a Uid is the only login
 * state: it decides which token limits the wait and which messages are accepted. Replies go out
 * through the connection, while RunAsync alone closes it.
 */
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using Zandori.Tree.Voice;

namespace Zandori.Tree.Server.Voice;

/// <summary>
/// Reads one socket's messages until it closes: the login first (within the timeout), then joins, leaves, text lines
/// and audio frames. Every malformed or refused message gets an error reply and the socket goes on; a message over
/// the size limit closes it.
/// </summary>
internal sealed class VoiceSessionLoop(VoiceRelay relay, VoiceConnection connection, VoiceRelayOptions options)
{
    /// <summary>
    /// Reused for every message, so the spans handed to the relay and to OnControl hold good only
    /// until the next receive overwrites them.
    /// </summary>
    private readonly byte[] buffer = new byte[VoiceWire.MAX_MESSAGE];

    public async Task RunAsync(CancellationToken cancel)
    {
        var socket = connection.Socket;
        using var loginTimeout = new CancellationTokenSource(options.LoginTimeout, relay.Clock);
        using var untilLogin = CancellationTokenSource.CreateLinkedTokenSource(cancel, loginTimeout.Token);
        while (socket.State == WebSocketState.Open)
        {
            // Chosen anew on each pass: once login sets Uid, the login timer can still fire but no
            // longer cancels a receive.
            var token = connection.Uid is null ? untilLogin.Token : cancel;
            int count;
            WebSocketMessageType type;
            try
            {
                (count, type) = await ReceiveAsync(socket, token).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (loginTimeout.IsCancellationRequested && !cancel.IsCancellationRequested)
            {
                connection.Close(WebSocketCloseStatus.PolicyViolation, "login timed out");
                return;
            }

            if (type == WebSocketMessageType.Close)
            {
                connection.Close(WebSocketCloseStatus.NormalClosure, string.Empty);
                return;
            }

            if (count < 0)
            {
                connection.Close(WebSocketCloseStatus.MessageTooBig, "message too big");
                return;
            }

            if (type == WebSocketMessageType.Binary)
            {
                // Audio sent before login is dropped without a reply, and the socket stays open.
                if (connection.Uid is not null)
                {
                    relay.Relay(connection, buffer.AsSpan(0, count));
                }

                continue;
            }

            if (!OnControl(buffer.AsSpan(0, count)))
            {
                connection.Close(WebSocketCloseStatus.PolicyViolation, "login refused");
                return;
            }
        }
    }

    // False when the socket must close (a refused login).
    private bool OnControl(ReadOnlySpan<byte> utf8)
    {
        // The permit is taken before parsing, so malformed messages and login attempts use up the
        // control rate too.
        using (var lease = connection.Control.AttemptAcquire())
        {
            if (!lease.IsAcquired)
            {
                Error("rate", "too many messages");
                return true;
            }
        }

        string? kind, token, name, channel, text;
        try
        {
            using var doc = JsonDocument.Parse(utf8.ToArray(), VoiceRelay.JsonOptions);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                Error("badMessage", "a message is a JSON object");
                return true;
            }

            // Field returns strings of their own, so they stay usable after the document is
            // disposed at the end of the try block.
            kind = Field(root, "t");
            token = Field(root, "token");
            name = Field(root, "name");
            channel = Field(root, "channel");
            text = Field(root, "text");
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException or DecoderFallbackException)
        {
            Error("badMessage", "not valid JSON");
            return true;
        }

        if (kind == "login")
        {
            return OnLogin(token, name);
        }

        if (connection.Uid is null)
        {
            Error("notLoggedIn", "log in first");
            return true;
        }

        // Checked once for all three kinds, which is what lets the switch below use channel
        // without a null test. An unknown kind passes through to the default case.
        if (kind is "join" or "leave" or "text" && (channel is null || !VoiceRelay.IsChannelName(channel)))
        {
            Error("badMessage", "a channel name is required");
            return true;
        }

        switch (kind)
        {
            case "join":
                // Join returns null on success and otherwise the error code to send back.
                if (relay.Join(connection, channel!) is { } refusal)
                {
                    connection.SendText(VoiceMessages.Error(refusal, "cannot join " + channel, channel));
                }

                break;
            case "leave":
                relay.Leave(connection, channel!);
                break;
            case "text":
                OnText(channel!, text);
                break;
            default:
                Error("badMessage", "unknown message");
                break;
        }

        return true;
    }

    /// <summary>
    /// Returns false only for a refused login, which makes RunAsync close the socket; a second
    /// login is just an error.
    /// </summary>
    private bool OnLogin(string? token, string? name)
    {
        if (connection.Uid is not null)
        {
            Error("badMessage", "already logged in");
            return true;
        }

        // Covers a null token, where the short-circuit skips LogIn and nothing else would set the
        // code.
        var refusal = "unauthenticated";
        if (token is null || relay.LogIn(connection, token, name ?? string.Empty, out refusal) is not { } uid)
        {
            Error(refusal, "login refused");
            return false;
        }

        connection.SendText(VoiceMessages.LoggedIn(uid));
        return true;
    }

    private void OnText(string channel, string? text)
    {
        // A text line costs a permit here on top of the control permit, even if it is then
        // rejected as blank or too long.
        using var lease = connection.Texts.AttemptAcquire();
        if (!lease.IsAcquired)
        {
            Error("rate", "too many lines");
        }
        else if (string.IsNullOrWhiteSpace(text) || text.Length > options.MaxTextLength)
        {
            Error("badMessage", "a line has 1 to " + options.MaxTextLength + " characters");
        }
        else if (!relay.Say(connection, channel, text))
        {
            Error("denied", "not in " + channel);
        }
    }

    private void Error(string code, string message) => connection.SendText(VoiceMessages.Error(code, message));

    /// <summary>
    /// A missing property and one that is not a string both give null, so {"t":5} ends up as an
    /// unknown message once logged in.
    /// </summary>
    private static string? Field(JsonElement root, string name) =>
        root.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;

    // The message's length and type; length -1 when it does not fit the buffer.
    private async Task<(int Count, WebSocketMessageType Type)> ReceiveAsync(WebSocket socket, CancellationToken cancel)
    {
        var count = 0;
        while (true)
        {
            // Tested before reading, since a full buffer leaves no room for progress. A message of
            // exactly the buffer's length passes if its last bytes arrive marked as the end.
            if (count == buffer.Length)
            {
                // The type only has to differ from Close, which RunAsync tests before the negative
                // count.
                return (-1, WebSocketMessageType.Binary);
            }

            // Fragments are appended: after 100 bytes, a 50-byte one lands at offset 100 and count
            // becomes 150.
            var result = await socket.ReceiveAsync(buffer.AsMemory(count), cancel).ConfigureAwait(false);
            count += result.Count;
            if (result.EndOfMessage || result.MessageType == WebSocketMessageType.Close)
            {
                return (count, result.MessageType);
            }
        }
    }
}
