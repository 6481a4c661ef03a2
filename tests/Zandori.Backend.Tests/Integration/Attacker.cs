using System.Net.WebSockets;
using System.Text;
using System.Text.Json;

namespace Zandori.Backend.Tests.Integration;

/// <summary>
/// A hostile client written from the protocol page alone: a bare WebSocket, frames typed by hand, its own request ids,
/// and no help from the client library (no retries, no checks of its own).
/// </summary>
public sealed class Attacker : IAsyncDisposable
{
    private readonly ClientWebSocket socket = new();
    private long nextId;

    private Attacker()
    {
    }

    public static async Task<Attacker> ConnectAsync(ZandoriServerFixture f, string uid)
    {
        var attacker = new Attacker();
        using var timeout = new CancellationTokenSource(ZandoriServerFixture.WAIT);
        await attacker.socket.ConnectAsync(f.Server.TreeUrl, timeout.Token);
        await attacker.SendAsync($$"""{"t":"hello","v":1,"token":"test:{{uid}}"}""");
        Assert.Equal("welcome", (await attacker.NextAsync()).GetProperty("t").GetString());
        return attacker;
    }

    /// <summary>Sends <c>{"t":type,"id":n,fields}</c> and returns its reply (events before it are skipped).</summary>
    public async Task<JsonElement> AskAsync(string type, string fields)
    {
        var id = ++nextId;
        await SendAsync($$"""{"t":"{{type}}","id":{{id}},{{fields}}}""");
        while (true)
        {
            var frame = await NextAsync();
            if (frame.TryGetProperty("id", out var replyTo) && replyTo.ValueKind == JsonValueKind.Number && replyTo.GetInt64() == id)
            {
                return frame;
            }
        }
    }

    /// <summary>The reply's "t": "ok" or "error".</summary>
    public async Task<string> WriteAsync(string type, string path, string data) =>
        (await AskAsync(type, $"\"p\":\"{path}\",\"d\":{data}")).GetProperty("t").GetString()!;

    /// <summary>A read's reply: ok with "d", or the error.</summary>
    public Task<JsonElement> GetAsync(string path, string query = "") =>
        AskAsync("get", $"\"p\":\"{path}\"" + (query.Length > 0 ? ",\"q\":" + query : string.Empty));

    private async Task SendAsync(string text)
    {
        using var timeout = new CancellationTokenSource(ZandoriServerFixture.WAIT);
        await socket.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, timeout.Token);
    }

    private async Task<JsonElement> NextAsync()
    {
        using var timeout = new CancellationTokenSource(ZandoriServerFixture.WAIT);
        var buffer = new byte[1 << 16];
        using var message = new MemoryStream();
        while (true)
        {
            var result = await socket.ReceiveAsync(buffer, timeout.Token);
            Assert.NotEqual(WebSocketMessageType.Close, result.MessageType);
            message.Write(buffer, 0, result.Count);
            if (result.EndOfMessage)
            {
                return JsonDocument.Parse(message.ToArray()).RootElement.Clone();
            }
        }
    }

    public ValueTask DisposeAsync()
    {
        socket.Abort();
        socket.Dispose();
        return ValueTask.CompletedTask;
    }
}
