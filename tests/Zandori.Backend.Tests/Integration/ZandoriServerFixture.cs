using System.Net.WebSockets;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Zandori.Backend.Hosting;
using Zandori.Tree.Client;
using Zandori.Tree.Data;
using Zandori.Tree.Protocol;
using Zandori.Tree.Server.Storage;

namespace Zandori.Backend.Tests.Integration;

/// <summary>
/// The composed Zandori server on 127.0.0.1 (port 0) over a temporary data folder, with a manual server clock and the
/// unsigned test tokens accepted beside the real ones, so clients can connect as any player. Clients made here are
/// disposed with it; every wait is bounded.
/// </summary>
public sealed class ZandoriServerFixture : IAsyncDisposable
{
    public static readonly TimeSpan WAIT = TimeSpan.FromSeconds(10);
    public static readonly DateTimeOffset START = new(2026, 12, 23, 12, 0, 0, TimeSpan.Zero);

    private readonly List<TreeClient> clients = [];
    private int seeds;
    private ZandoriServerOptions options;

    private ZandoriServerFixture(ZandoriServer server, ZandoriServerOptions options, ManualTimeProvider clock, CapturedLog log)
    {
        Server = server;
        this.options = options;
        Clock = clock;
        Log = log;
    }

    /// <summary>What the server logged (Information and above), across restarts.</summary>
    public CapturedLog Log { get; }

    public ZandoriServer Server { get; private set; }

    public ManualTimeProvider Clock { get; }

    public string DataDirectory => options.DataDirectory;

    public static async Task<ZandoriServerFixture> StartAsync(bool runFunctions = true, IReadOnlyDictionary<string, string?>? settings = null)
    {
        var clock = new ManualTimeProvider(START);
        var log = new CapturedLog();
        var options = new ZandoriServerOptions
        {
            DataDirectory = Directory.CreateTempSubdirectory("zandori-server-").FullName,
            Clock = clock,
            AcceptTestTokens = true,
            RunFunctions = runFunctions,
            Configuration = new ConfigurationBuilder().AddInMemoryCollection(settings ?? new Dictionary<string, string?>()).Build(),
            MinimumLogLevel = LogLevel.Information,
            ConfigureServices = services => services.AddLogging(logging => logging.ClearProviders().AddProvider(log)),
        };
        return new ZandoriServerFixture(await ZandoriServer.StartAsync(options), options, clock, log);
    }

    /// <summary>Stops the server (the functions first: what is pending stays pending) and starts it again on the same port and data.</summary>
    public async Task RestartAsync(bool runFunctions = true)
    {
        await DisposeClientsAsync();
        var port = Server.Port;
        await Server.DisposeAsync();
        options = options with { Port = port, RunFunctions = runFunctions };
        Server = await ZandoriServer.StartAsync(options);
    }

    /// <summary>
    /// Stops the server as a killed process would, nothing flushed after this moment (what clients had acknowledged is on
    /// disk), and starts it again on the same port and data.
    /// </summary>
    public Task KillAndRestartAsync(bool runFunctions = true)
    {
        ((FileTreeStorage)Server.Tree.Store.Storage).Abandon();
        return RestartAsync(runFunctions);
    }

    /// <summary>A connected client of player <paramref name="uid"/>.</summary>
    public Task<TreeClient> ConnectAsync(string uid) => ConnectWithTokenAsync("test:" + uid);

    public async Task<TreeClient> ConnectWithTokenAsync(string? token)
    {
        var client = new TreeClient(new TreeClientOptions
        {
            Url = Server.TreeUrl,
            TokenProvider = _ => Task.FromResult(token),
            // A seed of its own per client, or two clients would make the same push keys in the same millisecond.
            RandomSeed = Interlocked.Increment(ref seeds),
            ReconnectMinDelay = TimeSpan.FromMilliseconds(20),
            ReconnectMaxDelay = TimeSpan.FromMilliseconds(200),
        });
        lock (clients)
        {
            clients.Add(client);
        }

        await client.WhenConnectedAsync().WaitAsync(WAIT);
        return client;
    }

    /// <summary>A bare socket of <paramref name="uid"/> that writes, registers its on-disconnect writes, and can then be cut without a goodbye.</summary>
    public async Task<ClientWebSocket> RawConnectAsync(string uid)
    {
        var (socket, reply) = await RawHelloAsync("test:" + uid);
        Assert.Contains("\"welcome\"", reply, StringComparison.Ordinal);
        return socket;
    }

    /// <summary>Opens a bare socket, says hello with <paramref name="token"/> and returns the server's first reply.</summary>
    public async Task<(ClientWebSocket Socket, string Reply)> RawHelloAsync(string token)
    {
        var socket = new ClientWebSocket();
        using var timeout = new CancellationTokenSource(WAIT);
        await socket.ConnectAsync(Server.TreeUrl, timeout.Token);
        await socket.SendAsync(ClientFrames.Hello(token, null, 0), WebSocketMessageType.Text, true, timeout.Token);
        return (socket, await ReceiveAsync(socket, timeout.Token));
    }

    /// <summary>Polls <paramref name="condition"/> until it holds; fails after the bounded wait.</summary>
    public static async Task EventuallyAsync(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow + WAIT;
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, what + " did not happen in time");
            await Task.Delay(5);
        }
    }

    /// <summary>Sends one frame on a bare socket and waits for the next frame back (its reply).</summary>
    public static async Task SendAsync(ClientWebSocket socket, byte[] frame)
    {
        using var timeout = new CancellationTokenSource(WAIT);
        await socket.SendAsync(frame, WebSocketMessageType.Text, true, timeout.Token);
        var reply = await ReceiveAsync(socket, timeout.Token);
        Assert.Contains("\"ok\"", reply, StringComparison.Ordinal);
    }

    /// <summary>Waits until every function triggered so far has run and committed.</summary>
    public async Task IdleAsync() => Assert.True(await Server.Functions.WhenIdleAsync(WAIT), "the functions did not finish in time");

    /// <summary>The server's node at <paramref name="path"/>, read directly from its store.</summary>
    public TreeNode Read(string path) => Server.Tree.Store.Root.GetPath(TreePath.Parse(path));

    /// <summary>The node's JSON text ("null" when absent).</summary>
    public string Json(string path) => TreeJson.Write(Read(path), includePriority: false);

    /// <summary>Moves the server clock and runs the session sweep (heartbeats, grace periods of dropped sessions).</summary>
    public void Advance(TimeSpan by)
    {
        Clock.Advance(by);
        Server.Tree.Sessions.Sweep();
    }

    /// <summary>Writes a new player's record as the player's client does at sign-up.</summary>
    public static Task AddPlayerAsync(TreeClient player, string name, string status = "") =>
        player.Reference("Players/" + player.Uid).SetRawJsonAsync($$"""
            { "id": "{{player.Uid}}", "name": "{{name}}", "profileImageUrl": "", "warnings": 0, "status": "{{status}}", "level": 0,
              "experience": 0, "coins": 0, "lastPhotoUploadDateTime": "", "lastDailyGiftDateTime": 0, "lastMinutesGiftDateTime": 0,
              "lastLoginDateTime": 0, "timestampCheck": 0 }
            """);

    /// <summary>Writes a coin transaction as the coin controller does: one update of its five keys (and the room for a settlement).</summary>
    public static async Task<string> TransactAsync(TreeClient writer, string origin, string destiny, long quantity, string? roomId = null)
    {
        var transaction = writer.Reference("CoinTransactions").Push();
        var values = new Dictionary<string, object?>
        {
            ["id"] = transaction.Key,
            ["originId"] = origin,
            ["destinyId"] = destiny,
            ["quantity"] = quantity,
            ["timestamp"] = TreeServerValue.Timestamp,
        };
        if (roomId is not null)
        {
            values["roomId"] = roomId;
        }

        await transaction.UpdateAsync(values);
        return transaction.Key!;
    }

    public async ValueTask DisposeAsync()
    {
        await DisposeClientsAsync();
        await Server.DisposeAsync();
        Directory.Delete(DataDirectory, recursive: true);
    }

    private static async Task<string> ReceiveAsync(ClientWebSocket socket, CancellationToken cancel)
    {
        var buffer = new byte[1 << 16];
        var result = await socket.ReceiveAsync(buffer, cancel);
        return System.Text.Encoding.UTF8.GetString(buffer, 0, result.Count);
    }

    private async Task DisposeClientsAsync()
    {
        List<TreeClient> all;
        lock (clients)
        {
            all = [.. clients];
            clients.Clear();
        }

        foreach (var client in all)
        {
            await client.DisposeAsync();
        }
    }
}
