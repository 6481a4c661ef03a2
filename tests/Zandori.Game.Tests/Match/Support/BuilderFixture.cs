using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Zandori.Engine.Hosting;
using Zandori.Engine.Scene;
using Zandori.Game.Match;
using Zandori.Game.Platform;
using Zandori.Game.Shell;
using Zandori.Game.Shell.Data;
using Zandori.Tree.Data;
using Zandori.Tree.Server.Access;
using Zandori.Tree.Server.Hosting;
using Zandori.Tree.Server.Store;

namespace Zandori.Game.Tests.Match.Support;

/// <summary>
/// A whole headless client with the table builder, signed in as <see cref="PLAYER"/> on a real tree server on loopback
/// (port 0): the scene is the game's own, the session a real tree connection wrapped to count writes. Sign-in itself is
/// skipped (the services check never completes, so the state machine stays in Init) and the player is set directly.
/// Tests drive the window through the scripted pointer and keyboard.
/// </summary>
public sealed class BuilderFixture : IAsyncDisposable
{
    public const string PLAYER = "alice";

    /// <summary>How long a step may wait for the server.</summary>
    public static readonly TimeSpan WAIT = TimeSpan.FromSeconds(10);

    private readonly HttpClient http;
    private readonly LogCapture? log = LogCapture.Start();

    private BuilderFixture(TreeServerHost server, HeadlessHost host, ZandoriApplication app, CountingGameTree tree, HttpClient http)
    {
        this.http = http;
        Server = server;
        Host = host;
        App = app;
        Tree = tree;
    }

    public TreeServerHost Server { get; }

    public HeadlessHost Host { get; }

    public ZandoriApplication App { get; }

    public CountingGameTree Tree { get; }

    public TableBuilderComponent Builder => App.tableBuilderComponent;

    public MainController Main => App.mainController;

    /// <summary>Starts the server with <paramref name="tables"/> tables for the player (table t holds cards 10+t ..
    /// 25+t, named "Mesa t") and <paramref name="coins"/> coins, builds the client and signs the player in.</summary>
    public static async Task<BuilderFixture> StartAsync(int tables, long coins = 0)
    {
        var server = await TreeServerHost.StartAsync(new TreeHostOptions { Verifier = new TestTokenVerifier() });
        for (var t = 0; t < tables; t++)
        {
            var cards = Enumerable.Range(10 + t, TableEncoding.PANELS);
            var json = $$"""{"name":"Mesa {{t}}","isFavorite":false,"tablePanels":"{{TableEncoding.FormatPanels(cards)}}","dateTime":"2026-01-01 10:00:00","victories":{{t}},"groupIds":"","timestamp":1}""";
            Write(server, TreePaths.PlayerTable(PLAYER, "t" + t.ToString("00", CultureInfo.InvariantCulture)), json);
        }

        var host = new HeadlessHost();
        var connector = new TreeClientConnector(server.TreeUrl);
        var fixtureHttp = new HttpClient();
        var services = new GameServices
        {
            Auth = new HttpAuthClient(fixtureHttp, server.BaseAddress),
            Google = new DesktopGoogleSignIn(new GoogleSignInOptions(), fixtureHttp, _ => false),
            Tree = connector,
            CheckDependencies = () => new TaskCompletionSource<bool>().Task,
            RandomSeed = 5,
            Assets = TestGameAssets.Instance,
        };
        var app = ZandoriScene.Build(host.Scene, services);
        host.Step(2);
        var tree = new CountingGameTree(connector.Connect(new FixedToken("test:" + PLAYER), host.Scene.Dispatcher.Enqueue));
        app.mainController.mDatabaseRef = tree;
        app.mainController.myPlayer = new Globals.Player { id = PLAYER, name = "Alicia", coins = coins };
        app.coinController.InitCoinInput();
        return new BuilderFixture(server, host, app, tree, fixtureHttp);
    }

    /// <summary>Writes <paramref name="json"/> at <paramref name="path"/> as the backend would (full rights).</summary>
    public static void Write(TreeServerHost server, string path, string json)
    {
        var result = server.Server.Store.Write(TreePrincipal.Server, TreeWrite.Set(TreePath.Parse(path), TreeJson.Parse(json)));
        Assert.Equal(WriteStatus.Committed, result.Status);
    }

    /// <summary>The node at <paramref name="path"/> as the server holds it now.</summary>
    public TreeNode Read(string path) => Server.Server.Store.Root.GetPath(TreePath.Parse(path));

    /// <summary>Opens the builder from the main window's menu, as the player would, and waits for the list.</summary>
    public void OpenBuilder(int expectedTables)
    {
        Main.mainWindow.SetActive(true);
        Main.loadingPanel.SetActive(false);
        var button = Main.mainWindow.FindDescendant("TablesButton")!;
        var hits = Host.Scene.Input.Raycast(CentreOf(button));
        for (var n = button; n is not null; n = n.Parent) { Console.WriteLine("RECT " + n + " " + n.Rect.WorldRect + " local " + n.Rect.LocalRect); }
        Console.WriteLine("HITS " + CentreOf(button) + ": " + string.Join(", ", hits.Take(5).Select(h => h.Node.ToString())));
        Host.Click(button);
        Until(() => Builder.myTablesList?.Count == expectedTables && !Main.loadingPanel.ActiveSelf, "the builder's list to load");
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds, failing after <see cref="WAIT"/> of real time.</summary>
    public void Until(Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > WAIT)
            {
                Assert.Fail($"Timed out waiting for {what} (window {Main.tableBuilderWindow.ActiveSelf}, tables {Builder.myTablesList?.Count}, loading {Main.loadingPanel.ActiveSelf} '{Main.loadingMessageText.Content}', to load {Builder.tablesToLoad}); log: " + string.Join(" | ", log?.Lines ?? []));
            }

            Host.Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>The centre of a node as drawn.</summary>
    public static Vector2 CentreOf(Node node) => node.Rect.WorldRect.Center;

    /// <summary>Drags from the centre of one node to the centre of another through the scripted pointer.</summary>
    public void Drag(Node from, Node to) => Host.Drag(CentreOf(from), CentreOf(to), steps: 8);

    /// <summary>Clicks the entry of list position <paramref name="index"/>.</summary>
    public TableBuilderComponent.Builder_Table Select(int index)
    {
        var entry = Builder.myTablesList![index];
        Host.Click(entry.myObj);
        Assert.True(entry.isSelected);
        return entry;
    }

    public async ValueTask DisposeAsync()
    {
        Host.Scene.Root.DestroyChildren();
        Host.Dispose();
        await Tree.DisposeAsync();
        await Server.DisposeAsync();
        http.Dispose();
    }

    private sealed class FixedToken(string token) : IIdTokenSource
    {
        public Task<string?> GetIdTokenAsync(CancellationToken cancellationToken = default) => Task.FromResult<string?>(token);
    }
}
