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

    public GameScene(RaylibHost host, Uri? server, string dataFolder, bool keepSession, int? randomSeed = null)
    {
        Uri baseAddress;
        Uri treeUrl;
        if (server is null)
        {
            embedded = EmbeddedGameServer.StartAsync(Path.Combine(dataFolder, "server")).GetAwaiter().GetResult();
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
            baseAddress, treeUrl, tokens, uri => platform.OpenAddress(uri.ToString()), randomSeed, icons: Icon, voiceAudio: new OpenAlVoiceAudio());
        App = ZandoriScene.Build(host.Scene, services);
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

    private byte[]? Icon(string name, int size) =>
        Enum.TryParse<IconKind>(name, out var kind) ? assets.GetIconPng(kind, size) : null;
}
