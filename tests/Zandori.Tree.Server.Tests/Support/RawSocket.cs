using System.Net.WebSockets;
using System.Text;
using System.Text.Json;

namespace Zandori.Tree.Server.Tests.Support;

/// <summary>A bare WebSocket speaking the protocol by hand, for tests of what a misbehaving client can send.</summary>
public sealed class RawSocket : IAsyncDisposable
{
    private readonly ClientWebSocket socket = new();

    public static async Task<RawSocket> ConnectAsync(Uri url, string? hello = """{"t":"hello","v":1,"token":"test:raw"}""")
    {
        var raw = new RawSocket();
        using var timeout = new CancellationTokenSource(ServerFixture.WAIT);
        await raw.socket.ConnectAsync(url, timeout.Token);
        if (hello is not null)
        {
            await raw.SendAsync(hello);
            var welcome = await raw.ReceiveAsync();
            Assert.Equal("welcome", welcome.GetProperty("t").GetString());
        }

        return raw;
    }

    public WebSocketState State => socket.State;

    public Task SendAsync(string text) => SendAsync(Encoding.UTF8.GetBytes(text));

    public async Task SendAsync(byte[] bytes, WebSocketMessageType type = WebSocketMessageType.Text)
    {
        using var timeout = new CancellationTokenSource(ServerFixture.WAIT);
        await socket.SendAsync(bytes, type, true, timeout.Token);
    }

    /// <summary>The next frame as JSON; throws when the server closes or nothing comes in time.</summary>
    public async Task<JsonElement> ReceiveAsync()
    {
        using var timeout = new CancellationTokenSource(ServerFixture.WAIT);
        var buffer = new byte[1 << 16];
        using var message = new MemoryStream();
        while (true)
        {
            var result = await socket.ReceiveAsync(buffer, timeout.Token);
            if (result.MessageType == WebSocketMessageType.Close)
            {
                throw new WebSocketException("closed by the server");
            }

            message.Write(buffer, 0, result.Count);
            if (result.EndOfMessage)
            {
                return JsonDocument.Parse(message.ToArray()).RootElement.Clone();
            }
        }
    }

    /// <summary>Waits (bounded) until the server ends the connection.</summary>
    public async Task WaitClosedAsync()
    {
        // A socket that never read may hold megabytes the server had sent before it cut the connection: they are read
        // through first, in large pieces, within a bound made for a busy machine.
        using var timeout = new CancellationTokenSource(ServerFixture.WAIT * 3);
        var buffer = new byte[64 << 10];
        try
        {
            while (true)
            {
                var result = await socket.ReceiveAsync(buffer, timeout.Token);
                if (result.MessageType == WebSocketMessageType.Close)
                {
                    return;
                }
            }
        }
        catch (WebSocketException)
        {
            // A reset is an end too.
        }
    }

    public void Abort() => socket.Abort();

    /// <summary>Starts the WebSocket close handshake (the server's reply and close are left to read).</summary>
    public async Task CloseOutputAsync()
    {
        using var timeout = new CancellationTokenSource(ServerFixture.WAIT);
        await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "done", timeout.Token);
    }

    public ValueTask DisposeAsync()
    {
        socket.Abort();
        socket.Dispose();
        return ValueTask.CompletedTask;
    }
}
