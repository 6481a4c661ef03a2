using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Zandori.Tree.Protocol;
using Zandori.Tree.Server.Sessions;
using Zandori.Tree.Server.Storage;
using Zandori.Tree.Server.Transport;

namespace Zandori.Tree.Server.Hosting;

/// <summary>
/// Runs a <see cref="TreeServer"/> on Kestrel: one port for every endpoint, loopback unless configured otherwise.
/// Used by the standalone server, by the desktop client (embedded) and by tests (port 0).
/// </summary>
public sealed class TreeServerHost : IAsyncDisposable
{
    private readonly WebApplication app;

    private TreeServerHost(WebApplication app, TreeServer server, int port, string host)
    {
        this.app = app;
        Server = server;
        Port = port;
        var shown = host is "0.0.0.0" or "::" ? "127.0.0.1" : host.Contains(':') ? $"[{host}]" : host;
        BaseAddress = new Uri($"http://{shown}:{port}/");
        TreeUrl = new Uri($"ws://{shown}:{port}{TreeProtocol.ENDPOINT}");
    }

    /// <summary>The tree server.</summary>
    public TreeServer Server { get; }

    /// <summary>The bound port.</summary>
    public int Port { get; }

    /// <summary>The HTTP address of the server (ends with "/").</summary>
    public Uri BaseAddress { get; }

    /// <summary>The WebSocket address clients connect to.</summary>
    public Uri TreeUrl { get; }

    /// <summary>Recovers the tree, binds the port and starts serving.</summary>
    public static async Task<TreeServerHost> StartAsync(TreeHostOptions options, CancellationToken cancel = default)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.SetMinimumLevel(options.MinimumLogLevel);
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        builder.WebHost.UseKestrel(kestrel =>
        {
            kestrel.Listen(IPAddress.Parse(options.Host), options.Port);
            kestrel.Limits.MaxRequestBodySize = options.Tree.MaxFrameBytes;

            // The tree refuses connections past its own cap with a reply; this is the hard ceiling on sockets beyond it
            // (a few for health checks and the other HTTP endpoints), so a flood never exhausts the process's handles.
            kestrel.Limits.MaxConcurrentConnections = options.Tree.MaxConnections + 256;
        });
        options.ConfigureServices?.Invoke(builder.Services);
        var app = builder.Build();
        var loggers = app.Services.GetRequiredService<ILoggerFactory>();
        ITreeStorage storage = options.StorageFactory is { } makeStorage ? makeStorage(loggers) : options.DataDirectory is null
            ? new MemoryTreeStorage()
            : new FileTreeStorage(Path.Combine(options.DataDirectory, "tree"), options.Storage, loggers.CreateLogger("Zandori.Tree.Storage"));
        IOnDisconnectJournal? journal = options.DataDirectory is null || options.Remote is not null ? null : new TreeOnDisconnectJournal(Path.Combine(options.DataDirectory, "tree"));
        var server = new TreeServer(storage, options.Tree, options.Clock, options.Verifier, options.Authorizer, loggers, journal, options.Remote);
        try
        {
            app.Use(CoalescingUpgradeFeature.Use);
            app.UseWebSockets(new WebSocketOptions { KeepAliveInterval = TimeSpan.FromSeconds(20) });
            app.MapTreeEndpoints(server);
            options.Configure?.Invoke(app, server);

            // WebSocket requests last as long as their sockets: cut them when the host stops, or stopping waits for them.
            app.Lifetime.ApplicationStopping.Register(server.Sessions.AbortConnections);
            await app.StartAsync(cancel);
        }
        catch
        {
            await server.DisposeAsync();
            await app.DisposeAsync();
            throw;
        }

        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        var port = new Uri(address).Port;
        return new TreeServerHost(app, server, port, options.Host);
    }

    /// <summary>Completes when the host is asked to stop (Ctrl+C, SIGTERM).</summary>
    public Task WaitForShutdownAsync() => app.WaitForShutdownAsync();

    /// <summary>Stops accepting, ends the sessions and closes storage.</summary>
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

        await Server.DisposeAsync();
        await app.DisposeAsync();
    }
}
