using Zandori.Engine.Hosting;
using Zandori.Engine.Json;
using Zandori.Game.Headless;
using Zandori.Game.Rooms;
using Zandori.Tree.Client;
using Zandori.Backend.Hosting;

namespace Zandori.Game.Tests.Rooms;

/// <summary>
/// A real tree server on 127.0.0.1 (port 0) and whole headless clients on it, stepped together frame by frame with
/// a little real time between rounds so the network keeps pace with the fast engine clock. Every wait is bounded.
/// </summary>
public sealed class RoomWorld : IAsyncDisposable
{
    public const int DECK_SIZE = 54;

    private readonly ZandoriServer server;
    private readonly string data;
    private readonly List<RoomPlayer> players = [];

    private RoomWorld(ZandoriServer server, string data, float timeScale)
    {
        this.server = server;
        this.data = data;
        TimeScale = timeScale;
    }

    public float TimeScale { get; }

    public Uri Url => server.TreeUrl;

    public ZandoriServer Server => server;

    public IReadOnlyList<RoomPlayer> Players => players;

    public static async Task<RoomWorld> StartAsync(float timeScale = 8f)
    {
        var data = Directory.CreateTempSubdirectory("zandori-rooms-").FullName;
        var server = await ZandoriServer.StartAsync(new ZandoriServerOptions { DataDirectory = data, Port = 0, AcceptTestTokens = true });
        return new RoomWorld(server, data, timeScale);
    }

    /// <summary>A signed-in player with a record, <paramref name="coins"/> and <paramref name="tables"/> random tables.</summary>
    public async Task<RoomPlayer> AddPlayerAsync(string id, long coins = 1000, int tables = 3, int seed = 1)
    {
        var host = new HeadlessHost(timeScale: TimeScale);
        var prompts = new RoomPrompts();
        var tree = new TreeClient(new TreeClientOptions
        {
            Url = server.TreeUrl,
            TokenProvider = _ => Task.FromResult<string?>("test:" + id),
            Dispatcher = new MainThreadTreeDispatcher(host.Scene.Dispatcher),
            RandomSeed = seed,
        });
        await tree.WhenConnectedAsync().WaitAsync(TimeSpan.FromSeconds(5));
        // Coins come the way a new player's do: the welcome gift, which the server counts in its own balance.
        var wallet = await HeadlessPlayer.SeedNewPlayerAsync(tree, host.Scene, id, new Random(seed), coins, tables);
        var ctx = new RoomContext
        {
            Tree = tree,
            PlayerId = id,
            PlayerName = id,
            Scene = host.Scene,
            DeckSize = DECK_SIZE,
            Random = new Random(seed * 7919),
            Prompts = prompts,
            Coins = () => wallet.Balance,
        };
        var client = host.Scene.CreateNode("Rooms").AddComponent<RoomClient>();
        client.Init(ctx);
        var p = new RoomPlayer(id, host, tree, client, prompts, wallet);
        players.Add(p);
        Assert.True(RunUntil(() => wallet.Balance == coins), "the welcome gift did not arrive");
        return p;
    }

    /// <summary>Steps every client one frame per round until the condition holds; false after the bound.</summary>
    public bool RunUntil(Func<bool> condition, double realSeconds = 10)
    {
        var deadline = Environment.TickCount64 + (long)(realSeconds * 1000);
        while (Environment.TickCount64 < deadline)
        {
            if (condition())
            {
                return true;
            }

            Step();
        }

        return condition();
    }

    public void Step()
    {
        foreach (var p in players)
        {
            p.Host.Step();
        }

        Thread.Sleep(1);
    }

    /// <summary>Runs every client for this many engine seconds.</summary>
    public void RunFor(double engineSeconds)
    {
        var clock = players[0].Host.Scene.Clock;
        var end = clock.Time + engineSeconds;
        RunUntil(() => clock.Time >= end, 30);
    }

    public async Task<T?> ReadAsync<T>(string path)
        where T : class, new()
    {
        var s = await players[0].Tree.Reference(path).GetAsync();
        return s.Exists ? RecordJson.FromJson<T>(s.RawJson) : null;
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var p in players)
        {
            p.Wallet.Dispose();
            await p.Tree.DisposeAsync();
            p.Host.Dispose();
        }

        await server.DisposeAsync();
        try
        {
            Directory.Delete(data, recursive: true);
        }
        catch (IOException)
        {
            // A file still held by the stopping server is left for the system's temporary-file cleanup.
        }
    }
}
