using Zandori.Engine.Hosting;
using Zandori.Engine.Json;
using Zandori.Engine.Scene;
using Zandori.Game.Match;
using Zandori.Game.Rooms;
using Zandori.Game.Shell;
using Zandori.Tree.Client;

namespace Zandori.Game.Headless;

/// <summary>
/// One headless client (the demo's players, the match scene's ghosts, the rooms benchmark's hosts and guests): its own
/// engine host and clock, its tree connection, its coin mailbox and its rooms side. A player reacts to each called card
/// after its own reaction time and shouts Buenas at once.
/// </summary>
public sealed class HeadlessPlayer : IAsyncDisposable
{
    public const int DECK_SIZE = 54;

    private readonly Dictionary<int, double> calledAt = [];
    private RoomSeat? tracked;

    private HeadlessPlayer(string id, HeadlessHost? host, SceneRoot scene, TreeClient tree, RoomClient client, CoinInputApplier wallet, double reaction)
    {
        Id = id;
        Host = host;
        Scene = scene;
        Tree = tree;
        Client = client;
        Wallet = wallet;
        Reaction = reaction;
    }

    public string Id { get; }

    /// <summary>The client's own headless host; null for a client living in a window's scene.</summary>
    public HeadlessHost? Host { get; }

    public SceneRoot Scene { get; }

    public TreeClient Tree { get; }

    public RoomClient Client { get; }

    public CoinInputApplier Wallet { get; }

    /// <summary>Engine seconds between a call and this player's mark.</summary>
    public double Reaction { get; }

    public long StartingBalance { get; private set; }

    public RoomSeat Seat => Client.Seat ?? throw new InvalidOperationException(Id + " has no seat");

    /// <summary>
    /// Makes <paramref name="id"/> a new player the way the game does: his record, <paramref name="tables"/> random
    /// tables drawn from <paramref name="random"/>, and his coins through the welcome gift, which the server counts in
    /// its own balance. Returns his wallet, started on <paramref name="scene"/>'s main thread.
    /// </summary>
    public static async Task<CoinInputApplier> SeedNewPlayerAsync(TreeClient tree, SceneRoot scene, string id, Random random, long coins, int tables)
    {
        ArgumentNullException.ThrowIfNull(tree);
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(random);
        var player = new Globals.Player { id = id, name = id, level = 1 };
        await tree.Reference(TreePaths.Player(id)).SetRawJsonAsync(RecordJson.ToJson(player), 1);
        for (var i = 0; i < tables; i++)
        {
            var table = new Globals.Table { name = "Tabla " + (i + 1), tablePanels = TableEncoding.FormatPanels(RandomTable.GenerateRandomTable(random, DECK_SIZE)) };
            var json = TableBuilderComponent.StoredTableJson(table);
            await tree.Reference(TreePaths.PlayerTables(id)).Push().SetRawJsonAsync(json, 1);
        }

        var wallet = new CoinInputApplier(tree, scene.Dispatcher, id, 0);
        wallet.Start();
        var gift = tree.Reference(TreePaths.CoinTransactions).Push();
        await gift.UpdateAsync(new Dictionary<string, object?>
        {
            ["id"] = gift.Key,
            ["originId"] = "WelcomeGift",
            ["destinyId"] = id,
            ["quantity"] = coins,
            ["timestamp"] = TreeServerValue.Timestamp,
        });
        return wallet;
    }

    public static async Task<HeadlessPlayer> StartAsync(Uri treeUrl, string id, float timeScale, int seed, long coins, int tables, SceneRoot? windowScene = null)
    {
        var host = windowScene is null ? new HeadlessHost(timeScale: timeScale) : null;
        var scene = windowScene ?? host!.Scene;
        var tree = new TreeClient(new TreeClientOptions
        {
            Url = treeUrl,
            TokenProvider = _ => Task.FromResult<string?>("test:" + id),
            Dispatcher = new MainThreadTreeDispatcher(scene.Dispatcher),
            RandomSeed = seed,
        });
        await tree.WhenConnectedAsync().WaitAsync(TimeSpan.FromSeconds(10));
        var random = new Random(seed);
        var wallet = await SeedNewPlayerAsync(tree, scene, id, random, coins, tables);
        var ctx = new RoomContext
        {
            Tree = tree,
            PlayerId = id,
            PlayerName = id,
            Scene = scene,
            DeckSize = DECK_SIZE,
            Random = new Random(seed * 7919),
            Coins = () => wallet.Balance,
        };
        var client = await OnMain(scene, () =>
        {
            var c = scene.CreateNode("Rooms_" + id).AddComponent<RoomClient>();
            c.Init(ctx);
            return c;
        }, host);
        return new HeadlessPlayer(id, host, scene, tree, client, wallet, 0.5 + (random.NextDouble() * 5)) { StartingBalance = coins };
    }

    /// <summary>Runs scene work on the scene's main thread: at once for a headless host the caller steps, else queued.</summary>
    private static Task<T> OnMain<T>(SceneRoot scene, Func<T> work, HeadlessHost? host)
    {
        if (host is not null)
        {
            return Task.FromResult(work());
        }

        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        scene.Dispatcher.Enqueue(() => done.SetResult(work()));
        return done.Task;
    }

    /// <summary>One frame of play: mark what this player has noticed, claim a complete pattern.</summary>
    public void Play()
    {
        if (Client.Seat is not { } seat || seat.Ended)
        {
            return;
        }

        if (tracked != seat)
        {
            tracked = seat;
            seat.CardCalled += card => calledAt[card] = Scene.Clock.Time;

            // As the game does after every balance change: a player who can no longer pay his tables plays fewer.
            Wallet.Applied += (_, _) => seat.CheckYourBet();
        }

        seat.NoteTouch();
        if (!seat.CanMark)
        {
            if (seat.BuenasButtonShown)
            {
                seat.GritarBuenas();
            }

            return;
        }

        var now = Scene.Clock.Time;
        foreach (var table in seat.SelectedTables)
        {
            for (var p = 0; p < TableEncoding.PANELS; p++)
            {
                var card = table.Cards[p];
                if (!table.IsMarked(p) && seat.CalledCards.Contains(card) && calledAt.TryGetValue(card, out var at) && now - at >= Reaction)
                {
                    seat.OnTouchPanel(table, p);
                }
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        Wallet.Dispose();
        await Tree.DisposeAsync();
        Host?.Dispose();
    }
}
