using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Zandori.Backend;
using Zandori.Tree.Protocol;
using Zandori.Tree.Server.Auth;
using Zandori.Tree.Server.Files;
using Zandori.Tree.Server.Functions;
using Zandori.Tree.Server.Hosting;
using Zandori.Tree.Server.Moderation;
using Zandori.Tree.Server.Storage;

namespace Zandori.Desktop.Embedded;

/// <summary>
/// Everything the game reaches, in this process on one loopback port: the tree (stored under the data folder), the
/// auth service, the file store, the moderation stand-in and the backend functions. Used by <c>play</c> when no server
/// is named, by the scripted screenshots and by the whole-client tests.
/// </summary>
public sealed class EmbeddedGameServer : IAsyncDisposable
{
    private readonly WebApplication app;
    private readonly FunctionHost functions;

    private EmbeddedGameServer(WebApplication app, TreeServer tree, FunctionHost functions, Uri baseAddress)
    {
        this.app = app;
        this.functions = functions;
        Tree = tree;
        BaseAddress = baseAddress;
        TreeUrl = new Uri($"ws://{baseAddress.Host}:{baseAddress.Port}{TreeProtocol.ENDPOINT}");
    }

    /// <summary>The HTTP address of the services ("http://127.0.0.1:PORT/").</summary>
    public Uri BaseAddress { get; }

    /// <summary>The tree's WebSocket address.</summary>
    public Uri TreeUrl { get; }

    /// <summary>The tree server (tests read and write its store directly).</summary>
    public TreeServer Tree { get; }

    /// <summary>Starts on 127.0.0.1:<paramref name="port"/> (0: any free port) with data under <paramref name="dataDirectory"/>.</summary>
    public static async Task<EmbeddedGameServer> StartAsync(string dataDirectory, int port = 0, LogLevel logLevel = LogLevel.Warning)
    {
        Directory.CreateDirectory(dataDirectory);
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.SetMinimumLevel(logLevel);
        builder.WebHost.UseKestrel(k => k.Listen(IPAddress.Loopback, port));
        builder.Services.AddZandoriAuth(o => o.DataDirectory = dataDirectory);
        builder.Services.AddZandoriFiles(o => o.DataDirectory = dataDirectory);
        builder.Services.AddZandoriModeration(_ => { });
        var app = builder.Build();
        var loggers = app.Services.GetRequiredService<ILoggerFactory>();
        var storage = new FileTreeStorage(Path.Combine(dataDirectory, "tree"), new FileStorageOptions(), loggers.CreateLogger("Zandori.Tree.Storage"));
        var tree = new TreeServer(storage, new TreeServerOptions(), TimeProvider.System, app.Services.GetRequiredService<IIdTokenVerifier>(), null, loggers);
        var bridge = new FunctionBridge(tree.Store);
        var registry = new FunctionRegistry();
        ZandoriFunctions.Register(registry);
        var functionLog = loggers.CreateLogger("Zandori.Functions");
        var functions = new FunctionHost(registry, bridge, bridge, TimeProvider.System, new FunctionHostOptions { Log = line => functionLog.LogInformation("{Line}", line) });
        bridge.Host = functions;
        tree.Store.AddObserver(bridge);
        try
        {
            await functions.StartAsync();
            app.UseWebSockets(new WebSocketOptions { KeepAliveInterval = TimeSpan.FromSeconds(20) });
            app.MapTreeEndpoints(tree);
            app.MapZandoriAuth();
            app.MapZandoriFiles();
            app.MapZandoriModeration();
            await app.StartAsync();
        }
        catch
        {
            await functions.DisposeAsync();
            await tree.DisposeAsync();
            await app.DisposeAsync();
            throw;
        }

        var address = new Uri(app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First());
        return new EmbeddedGameServer(app, tree, functions, new Uri($"http://127.0.0.1:{address.Port}/"));
    }

    /// <summary>Waits until every queued function has run (bounded by <paramref name="timeout"/>).</summary>
    public Task<bool> WhenFunctionsIdleAsync(TimeSpan timeout) => functions.WhenIdleAsync(timeout);

    /// <inheritdoc />
    public async ValueTask DisposeAsync()
    {
        using (var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(5)))
        {
            try
            {
                await app.StopAsync(timeout.Token);
            }
            catch (OperationCanceledException)
            {
                // Connections that would not close in time are cut.
            }
        }

        await functions.DisposeAsync();
        await Tree.DisposeAsync();
        await app.DisposeAsync();
    }
}
