using Zandori.Assets;
using Zandori.Desktop.Embedded;
using Zandori.Engine.Raylib.Audio;
using Zandori.Engine.Raylib.Hosting;
using Zandori.Game.Platform;
using Zandori.Game.Shell;

namespace Zandori.Desktop.Scenes;

/// <summary>
/// The game itself, against the server at <c>server</c> or, when none is given, an embedded server whose data lives
/// in <c>dataFolder</c>.
/// </summary>
internal sealed class GameScene : IDesktopScene
{
    private readonly EmbeddedGameServer? embedded;
    private readonly AssetStore assets = new();

    /// <summary>
    /// The game on <paramref name="host"/>. Without <paramref name="server"/> it runs on an embedded server in
    /// <paramref name="dataFolder"/>: <paramref name="starting"/> when one was already being started there (so the
    /// server starts while the window opens), otherwise one started here. <paramref name="otherServers"/> are further
    /// gateways of <paramref name="server"/>'s cluster, which the tree connection moves on to when it cannot reach it.
    /// </summary>
    public GameScene(RaylibHost host, Uri? server, string dataFolder, bool keepSession, int? randomSeed = null, Task<EmbeddedGameServer>? starting = null, IReadOnlyList<Uri>? otherServers = null)
    {
        Uri baseAddress;
        Uri treeUrl;
        if (server is null)
        {
            embedded = (starting ?? EmbeddedGameServer.StartAsync(Path.Combine(dataFolder, "server"))).GetAwaiter().GetResult();
            embedded.SeedOperatorValue(TreePaths.AppVersion, "\"" + Globals.appVersion + "\"");
            (baseAddress, treeUrl) = (embedded.BaseAddress, embedded.TreeUrl);
            Console.Out.WriteLine($"zandori: embedded server at {treeUrl} (data in {Path.Combine(dataFolder, "server")})");
        }
        else
        {
            (baseAddress, treeUrl) = ClientServices.Addresses(server);
        }

        var platform = host.Scene.Platform;
        IRefreshTokenStore? tokens = keepSession ? new FileRefreshTokenStore(Path.Combine(dataFolder, "session")) : null;
        var services = ClientServices.Create(
            baseAddress, treeUrl, tokens, uri => platform.OpenAddress(uri.ToString()), randomSeed, icons: Icon, voiceAudio: new OpenAlVoiceAudio(),
            otherTreeUrls: otherServers?.Select(s => ClientServices.Addresses(s).TreeUrl).ToList());
        App = ZandoriScene.Build(host.Scene, services);
        WatchForCrashes(App);
    }

    /// <summary>The embedded server, when the scene runs one (scripted screens seed it).</summary>
    public EmbeddedGameServer? Server => embedded;

    /// <summary>The game's root.</summary>
    public ZandoriApplication App { get; }


    public void Dispose()
    {
        if (App.mainController.mDatabaseRef is { } tree)
        {
            tree.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(3));
        }

        if (App.Services.Voice is IAsyncDisposable voice)
        {
            voice.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(3));
        }

        embedded?.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(10));
        assets.Dispose();
    }

    /// <summary>
    /// The log's tail goes into crash reports, and exceptions nobody caught on other threads (or tasks whose failure
    /// nobody observed) are written as crash reports too; the scene's own exceptions already are.
    /// </summary>
    private static void WatchForCrashes(ZandoriApplication app)
    {
        Zandori.Engine.Logging.Log.SetSinks(new Zandori.Engine.Logging.ConsoleLogSink(), LogTail.Shared);
        var reporter = app.crashReportInitComponent.Reporter;
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
        {
            if (e.ExceptionObject is Exception exception)
            {
                reporter.Write(exception, "unhandled exception", "background thread");
            }
        };
        TaskScheduler.UnobservedTaskException += (_, e) =>
        {
            reporter.Write(e.Exception, "unobserved task", "background task");
            e.SetObserved();
        };
    }

    private byte[]? Icon(string name, int size) =>
        Enum.TryParse<IconKind>(name, out var kind) ? assets.GetIconPng(kind, size) : null;
}
