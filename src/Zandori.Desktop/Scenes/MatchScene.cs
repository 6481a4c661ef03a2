/*
 * Sets up one match screen and runs it a tick per frame. The constructor builds media, window and
 * a Driver node, then starts StartAsync on the thread pool, which brings up the server and the
 * clients while frames are already running. Driver calls Tick, which takes over arrived ghosts,
 * steps them and passes on to TickRooms or TickRoom once me is set. The stage string chooses the
 * path throughout, and the ticks report through IsReady when the picture can be taken.
 */
using System.Collections.Concurrent;
using Zandori.Backend.Hosting;
using Zandori.Desktop.Assets;
using Zandori.Engine.Media;
using Zandori.Engine.Raylib.Hosting;
using Zandori.Engine.Scene;
using Zandori.Engine.Threading;
using Zandori.Game.Headless;
using Zandori.Game.Match;
using Zandori.Game.Rooms;
using Zandori.Game.Shell;

namespace Zandori.Desktop.Scenes;

/// <summary>
/// The room and match screens on a real embedded server: the window's client and a few headless clients (other
/// hosts, guests) play for real until the screen named by the stage shows what it is for: "rooms", "newroom",
/// "lobby", "tableselect", "bots", "countdown" (the start of a game counted down), "game" (mid-game, marks and
/// chips) or "victory". Given a server, the "game" stage
/// is the measured match instead: on that server, at real speed, the window's player hosting alone with bots.
/// </summary>
internal sealed partial class MatchScene : IDesktopScene
{
    public static readonly string[] Stages = ["rooms", "newroom", "lobby", "tableselect", "bots", "countdown", "game", "victory"];

    private readonly string stage;
    private readonly Uri? externalServer;
    private readonly bool hostile;
    private readonly SceneRoot scene;
    private readonly Zandori.Assets.AssetStore store = new();
    private readonly GameMedia media;
    private readonly List<Sprite> cards;
    private readonly GameIcons icons;
    /// <summary>
    /// Created for each scene and used as the embedded server's data directory; Dispose deletes it.
    /// </summary>
    private readonly string data = Directory.CreateTempSubdirectory("zandori-shot-").FullName;
    /// <summary>
    /// The hand-over between threads: StartAsync enqueues on a pool thread and Tick dequeues, so
    /// the plain ghosts list is never changed by the start-up task.
    /// </summary>
    private readonly ConcurrentQueue<HeadlessPlayer> arrivedGhosts = new();
    private readonly List<HeadlessPlayer> ghosts = [];
    private readonly Node window;
    private ZandoriServer? server;
    private HeadlessPlayer? me;
    private GameScreen? game;
    private LobbyView? lobby;
    private RoomsListView? list;
    private BotWindowView? botWindow;
    private NewRoomView? newRoom;
    private bool gameStarted;
    private int renamedAt;
    /// <summary>
    /// Counts ticks from construction, including those spent waiting for the server. A test such as
    /// frame &gt; 60 is thus a minimum age of the scene, not a delay after the step before it.
    /// </summary>
    private int frame;

    public MatchScene(RaylibHost host, string stage, Uri? server = null, bool hostile = false)
    {
        this.stage = stage;
        externalServer = server;
        this.hostile = hostile;
        scene = host.Scene;
        scene.ClearColor = Zandori.Game.Shell.Templates.Theme.DeepRed;
        // A given server means a measured match, which must run at real speed. Otherwise game and
        // victory run at 6 times, as they need many called cards, and the other stages at 3 times.
        scene.Clock.TimeScale = server is not null ? 1 : stage is "game" or "victory" ? 6 : 3;
        media = new GameMedia(new DesktopGameAssets(store), host.Device.Media);
        cards = media.CardSprites();
        icons = new GameIcons(scene, (name, size) => Enum.TryParse<Zandori.Assets.IconKind>(name, out var kind) ? store.GetIconPng(kind, size) : null);
        window = new Node("Window", scene.Root);
        window.Rect.Stretch();
        scene.CreateNode("Driver").AddComponent<Driver>().Owner = this;
        // The form needs no server, so the constructor stops here; server and me stay null, which
        // Tick and Dispose allow for.
        if (stage == "newroom")
        {
            BuildNewRoom();
            return;
        }

        _ = Task.Run(StartAsync);
    }

    /// <summary>
    /// Replaces the interface's default of true, which would report the scene as ready before any
    /// client had connected.
    /// </summary>
    public bool Ready => IsReady;

    private bool IsReady { get; set; }

    // Guests other than bots: headless clients in this process, left out of a measured match.
    private int Guests => externalServer is null ? 2 : 0;

    private async Task StartAsync()
    {
        // The server field stays null on this path, so Dispose closes only the client and leaves
        // the given server running.
        if (externalServer is not null)
        {
            me = await HeadlessPlayer.StartAsync(ClientServices.Addresses(externalServer).TreeUrl, "Ana", 1, 1, 1000, 4, scene);
            return;
        }

        server = await ZandoriServer.StartAsync(new ZandoriServerOptions { DataDirectory = data, Port = 0, AcceptTestTokens = true, MinimumLogLevel = Microsoft.Extensions.Logging.LogLevel.Critical });
        if (stage == "rooms")
        {
            string[] names = ["Los compadres", "Mesa de la abuela", "Lotería nocturna", "Sólo valientes"];
            for (var i = 0; i < names.Length; i++)
            {
                var ghost = await HeadlessPlayer.StartAsync(server.TreeUrl, "anfitrion" + i, 3, 10 + i, 1000, 3);
                // The index varies the rows: i = 1 gives 4 seats, victory types "1,2" and a bet of
                // 20, while i = 3 gives the only password, 16 seats and a bet of 40. The first two
                // rooms get bots.
                ghost.Client.Directory.CreateNewRoom(new Globals.Room
                {
                    name = names[i],
                    password = i == 3 ? "1234" : string.Empty,
                    maxPlayers = i == 1 ? 4 : 16,
                    cantadaSpeed = RoomRules.cantadaSpeedsList[i % 5],
                    victoryTypes = i == 2 ? "0,3" : i == 1 ? "1,2" : "0",
                    betPerTable = 10 * (i + 1),
                    state = RoomStates.IN_LOBBY,
                }, createBots: i < 2);
                arrivedGhosts.Enqueue(ghost);
            }

            if (hostile)
            {
                // Rooms nobody hosts, with fields out of any range: one read into range, one broken.
                HostileValues.Write(server.Tree, TreePaths.Room("rara"), "{\"id\":\"rara\",\"playerHostId\":\"nadie\",\"name\":\"Rara\",\"password\":\"\",\"maxPlayers\":1e18," +
                    "\"cantadaSpeed\":-1,\"victoryTypes\":\"0,9\",\"betPerTable\":30,\"state\":\"InLobby\",\"playerCount\":2,\"accumulatedCoins\":-9223372036854775808}");
                HostileValues.Write(server.Tree, TreePaths.Room("rota"), "{\"id\":\"rota\",\"playerHostId\":\"nadie\",\"name\":\"Apuesta rota\",\"password\":\"\",\"maxPlayers\":8," +
                    "\"cantadaSpeed\":4,\"victoryTypes\":\"9,9,9\",\"betPerTable\":9007199254740993,\"state\":\"InLobby\",\"playerCount\":1,\"accumulatedCoins\":0}");
            }
        }

        // Enough tables for the selection to scroll.
        me = await HeadlessPlayer.StartAsync(server.TreeUrl, "Ana", 1, 1, 1000, stage == "tableselect" ? 10 : 4, scene);
        // The window's client is already set, so ticks may create the room while these two still
        // connect; TickRoom holds its set-up back until both have arrived.
        if (stage is "lobby" or "tableselect" or "bots" or "countdown" or "game" or "victory")
        {
            for (var i = 0; i < 2; i++)
            {
                var id = i == 0 ? "Beto" : "Carmen";
                var ghost = await HeadlessPlayer.StartAsync(server.TreeUrl, id, 3, 40 + i, 1000, 3);
                if (hostile)
                {
                    // Their names as they wrote them, before anybody reads them.
                    HostileValues.WriteString(server.Tree, TreePaths.Player(id) + "/name", i == 0 ? HostileValues.HugeName : HostileValues.Scripts);
                }

                arrivedGhosts.Enqueue(ghost);
            }
        }
    }

    private void Tick()
    {
        frame++;
        while (arrivedGhosts.TryDequeue(out var ghost))
        {
            ghosts.Add(ghost);
            // Done again at each arrival, so that the window scene's dispatcher is the installed
            // one once a headless client has joined.
            MainThreadDispatcher.Install(scene.Dispatcher);
        }

        foreach (var g in ghosts)
        {
            // Guests play only in the stages that run a game; elsewhere they just keep their
            // seats.
            if (stage is "countdown" or "game" or "victory")
            {
                g.Play();
            }

            // Needed for ghosts that host a room themselves, as in the rooms stage; a ghost
            // without a Host is skipped.
            g.Host?.Step();
        }

        // Must come before the test of me, which stays null in this stage and would keep it from
        // ever being ready.
        if (stage == "newroom")
        {
            IsReady = frame > 5;
            return;
        }

        if (me is null)
        {
            return;
        }

        if (stage == "rooms")
        {
            TickRooms();
        }
        else
        {
            TickRoom();
        }
    }

    public void Dispose()
    {
        // OfType drops me when it is still null. Clients close before the server they talk to, and
        // each wait is bounded, so a client that hangs costs at most 3 seconds.
        foreach (var g in ghosts.Append(me).OfType<HeadlessPlayer>())
        {
            g.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(3));
        }

        server?.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(5));
        media.Dispose();
        store.Dispose();
        try
        {
            // Comes after the server's shutdown, because the server keeps its data in this folder.
            // An IOException, such as for a file still in use, does not fail the disposal.
            Directory.Delete(data, recursive: true);
        }
        catch (IOException)
        {
            // Left for the system's temporary-file cleanup.
        }
    }

    /// <summary>
    /// Ties the scene to the engine's frame loop. Owner is assigned only after AddComponent
    /// returns, so an update without it does nothing.
    /// </summary>
    private sealed class Driver : Behaviour
    {
        public MatchScene? Owner { get; set; }

        protected override void Update() => Owner?.Tick();
    }
}
