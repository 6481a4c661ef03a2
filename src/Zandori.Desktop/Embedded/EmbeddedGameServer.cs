using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;
using Zandori.Backend.Hosting;
using Zandori.Tree.Data;
using Zandori.Tree.Server.Access;
using Zandori.Tree.Server.Hosting;
using Zandori.Tree.Server.Store;

namespace Zandori.Desktop.Embedded;

/// <summary>
/// The whole server (tree with the game's rules, auth, file store, moderation stand-in, backend functions) in this
/// process on one loopback port, with its data under a folder. Used by <c>play</c> when no server is named, by the
/// scripted screenshots and by the whole-client tests.
/// </summary>
public sealed class EmbeddedGameServer : IAsyncDisposable
{
    private readonly ZandoriServer server;

    private EmbeddedGameServer(ZandoriServer server)
    {
        this.server = server;
    }

    /// <summary>The HTTP address of the services ("http://127.0.0.1:PORT/").</summary>
    public Uri BaseAddress => server.BaseAddress;

    /// <summary>The tree's WebSocket address.</summary>
    public Uri TreeUrl => server.TreeUrl;

    /// <summary>The tree server (tests read and write its store directly).</summary>
    public TreeServer Tree => server.Tree;

    /// <summary>The server's data folder.</summary>
    public string DataDirectory => server.DataDirectory;

    /// <summary>The voice relay (its metrics).</summary>
    public Zandori.Tree.Server.Voice.VoiceRelay Voice => server.Voice;

    /// <summary>
    /// Starts on 127.0.0.1:<paramref name="port"/> (0: any free port) with data under <paramref name="dataDirectory"/>;
    /// <paramref name="configuration"/> carries settings of the services (null: their defaults); <paramref name="clock"/>
    /// and <paramref name="tree"/> replace the system clock and the tree's defaults (tests).
    /// </summary>
    public static async Task<EmbeddedGameServer> StartAsync(
        string dataDirectory, int port = 0, LogLevel logLevel = LogLevel.Warning, IConfiguration? configuration = null,
        TimeProvider? clock = null, TreeServerOptions? tree = null) =>
        new(await ZandoriServer.StartAsync(new ZandoriServerOptions
        {
            DataDirectory = dataDirectory,
            Port = port,
            MinimumLogLevel = logLevel,
            Configuration = configuration,
            Clock = clock ?? TimeProvider.System,
            Tree = tree,
        }));

    /// <summary>
    /// Sets the operator node <paramref name="path"/> to the JSON <paramref name="json"/> when it holds nothing: the
    /// embedded server's operator is the desktop itself (the newest version is the one running).
    /// </summary>
    public void SeedOperatorValue(string path, string json)
    {
        var at = TreePath.Parse(path);
        if (Tree.Store.Root.GetPath(at).IsEmpty)
        {
            Tree.Store.Write(TreePrincipal.Server, new SetWrite(at, TreeJson.Parse(json)));
        }
    }

    /// <summary>Waits until every queued function has run (bounded by <paramref name="timeout"/>).</summary>
    public Task<bool> WhenFunctionsIdleAsync(TimeSpan timeout) => server.Functions.WhenIdleAsync(timeout);

    /// <inheritdoc />
    public ValueTask DisposeAsync() => server.DisposeAsync();
}
