/*
 * Drives the relay's voice endpoint with a bare ClientWebSocket and hand-written JSON or bytes,
 * then checks the reply or the close that comes back. A test opens its socket through
 * ConnectAsync, or through LoggedInAsync when it needs a session, with an ID token that TokenAsync
 * gets by signing up an account. Text replies pass through ReceiveAsync, which parses them; a
 * close has to be read with ReceiveRawAsync, since ReceiveAsync asserts a text frame. Replies
 * carry no request id, so a test must read one answer before sending the next message that expects
 * one.
 */
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using Zandori.Desktop;
using Zandori.Game.Tests.Support;
using Zandori.Tree.Voice;

namespace Zandori.Game.Tests.Voice;

/// <summary>The voice relay against a client written as an attacker would, frame by frame on a raw socket.</summary>
[Collection(GameServerCollection.Name)]
public sealed class VoiceRelayWireTests(GameServerFixture server)
{
    /// <summary>
    /// Bounds a connect or the receipt of one whole message, so a relay that stays silent fails the
    /// test with a cancellation instead of hanging the run.
    /// </summary>
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(5);

    /// <summary>
    /// Pairs a first message with the error code it must draw. The doubled backslash puts a JSON
    /// escape on the wire, so the frame is valid UTF-8 and the lone surrogate shows up when the
    /// string is decoded.
    /// </summary>
    public static TheoryData<string, string> BadMessages => new()
    {
        { "not json", "badMessage" },
        { "[1,2]", "badMessage" },
        { "{\"t\":\"\\uD800\"}", "badMessage" },
        { "{\"t\":\"join\",\"channel\":\"\\uDFFF\"}", "badMessage" },
        { "{\"x\":1}", "notLoggedIn" },
        { "{\"t\":\"login\"}", "unauthenticated" },
    };

    [Theory]
    [MemberData(nameof(BadMessages))]
    public async Task A_malformed_or_early_message_gets_an_error_and_nothing_else(string message, string code)
    {
        using var socket = await ConnectAsync();
        await SendAsync(socket, message);
        var reply = await ReceiveAsync(socket);
        Assert.Equal("error", reply.GetProperty("t").GetString());
        Assert.Equal(code, reply.GetProperty("code").GetString());
    }

    [Fact]
    public async Task A_forged_token_is_refused_and_the_socket_closed()
    {
        using var socket = await ConnectAsync();
        await SendAsync(socket, """{"t":"login","token":"eyJhbGciOiJub25lIn0.eyJzdWIiOiJ4In0.","name":"x"}""");
        Assert.Equal("unauthenticated", (await ReceiveAsync(socket)).GetProperty("code").GetString());
        // The refusal is two messages, the error text and then the close, so the second is read
        // raw.
        Assert.Equal(WebSocketMessageType.Close, (await ReceiveRawAsync(socket)).Type);
    }

    [Fact]
    public async Task Bad_frames_after_login_leave_the_session_working_and_a_huge_one_closes_it()
    {
        var token = await TokenAsync();
        using var socket = await LoggedInAsync(token);
        // Covers a join with no channel, a channel name with a slash, an unknown type, and text to
        // a channel that was not joined. Reading the error before the next send keeps replies
        // paired, and the later steps reuse the socket to show that it survived.
        foreach (var bad in new[] { "{\"t\":\"join\"}", "{\"t\":\"join\",\"channel\":\"a/b\"}", "{\"t\":\"nope\"}", "{\"t\":\"text\",\"channel\":\"x\",\"text\":\"hola\"}" })
        {
            await SendAsync(socket, bad);
            Assert.Equal("error", (await ReceiveAsync(socket)).GetProperty("t").GetString());
        }

        // Audio into a channel it never joined goes nowhere; a room it has no seat in is refused.
        await socket.SendAsync(new byte[] { 0, 0, 0, 1, 9, 9, 9 }, WebSocketMessageType.Binary, true, default);
        await SendAsync(socket, """{"t":"join","channel":"NoSuchRoom"}""");
        // The audio frame above must draw no answer: if it did, that answer would be read here and
        // fail the check for "denied".
        var refused = await ReceiveAsync(socket);
        Assert.Equal("denied", refused.GetProperty("code").GetString());
        Assert.Equal("NoSuchRoom", refused.GetProperty("channel").GetString());

        // Ten bytes over the limit, in a single binary message, must end the connection rather
        // than draw an error reply.
        await socket.SendAsync(new byte[VoiceWire.MAX_MESSAGE + 10], WebSocketMessageType.Binary, true, default);
        var closed = await ReceiveRawAsync(socket);
        Assert.Equal(WebSocketMessageType.Close, closed.Type);
        // The client fills in CloseStatus when the close frame arrives, so this has to follow the
        // receive.
        Assert.Equal(WebSocketCloseStatus.MessageTooBig, socket.CloseStatus);
    }

    [Fact]
    public async Task One_account_holds_at_most_four_voice_sockets()
    {
        var token = await TokenAsync();
        var open = new List<ClientWebSocket>();
        try
        {
            for (var i = 0; i < 4; i++)
            {
                // LoggedInAsync waits for "loggedIn", so four sessions are confirmed before the
                // fifth tries; the list keeps them open meanwhile.
                open.Add(await LoggedInAsync(token));
            }

            // The fifth socket connects normally and is refused at login, which is where the
            // account becomes known.
            using var fifth = await ConnectAsync();
            await SendAsync(fifth, JsonSerializer.Serialize(new { t = "login", token, name = "otra" }));
            Assert.Equal("tooManySessions", (await ReceiveAsync(fifth)).GetProperty("code").GetString());
        }
        finally
        {
            open.ForEach(s => s.Dispose());
        }
    }

    private async Task<string> TokenAsync()
    {
        // Signs up through the desktop client's own services, so the token is one the relay should
        // accept.
        var auth = ClientServices.Create(server.Server.BaseAddress, server.Server.TreeUrl, null, _ => false).Auth;
        Assert.True((await auth.CreateUserAsync(server.NewEmail(), "contraseña")).Succeeded);
        return (await auth.GetIdTokenAsync())!;
    }

    /// <summary>
    /// Returns an open socket that the caller must dispose.
    /// </summary>
    private async Task<ClientWebSocket> LoggedInAsync(string token)
    {
        var socket = await ConnectAsync();
        await SendAsync(socket, JsonSerializer.Serialize(new { t = "login", token, name = "jugador" }));
        Assert.Equal("loggedIn", (await ReceiveAsync(socket)).GetProperty("t").GetString());
        return socket;
    }

    private async Task<ClientWebSocket> ConnectAsync()
    {
        var socket = new ClientWebSocket();
        using var timeout = new CancellationTokenSource(Timeout);
        await socket.ConnectAsync(new Uri(server.Server.TreeUrl, VoiceWire.ENDPOINT), timeout.Token);
        return socket;
    }

    private static Task SendAsync(ClientWebSocket socket, string text) =>
        socket.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, default);

    private static async Task<JsonElement> ReceiveAsync(ClientWebSocket socket)
    {
        var (type, bytes) = await ReceiveRawAsync(socket);
        Assert.Equal(WebSocketMessageType.Text, type);
        // Clone detaches the element from its JsonDocument, so it can be used after this method
        // returns.
        return JsonDocument.Parse(bytes).RootElement.Clone();
    }

    /// <summary>
    /// Joins the fragments of one message: pieces of 100 and 50 bytes land at offsets 0 and 100 and
    /// come back as 150 bytes. A close ends the loop too, and one timeout covers the whole loop.
    /// </summary>
    private static async Task<(WebSocketMessageType Type, byte[] Bytes)> ReceiveRawAsync(ClientWebSocket socket)
    {
        using var timeout = new CancellationTokenSource(Timeout);
        var buffer = new byte[VoiceWire.MAX_MESSAGE];
        var count = 0;
        while (true)
        {
            var result = await socket.ReceiveAsync(buffer.AsMemory(count), timeout.Token);
            count += result.Count;
            if (result.EndOfMessage || result.MessageType == WebSocketMessageType.Close)
            {
                return (result.MessageType, buffer[..count]);
            }
        }
    }
}
