using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Zandori.Backend.Ads;
using Zandori.Backend.Rooms;
using Zandori.Backend.Guards;
using Zandori.Backend.Social;
using Zandori.Tree.Server.Auth;
using Zandori.Backend.Hosting.Status;
using Zandori.Tree.Server.Composition;
using Zandori.Tree.Server.Crash;
using Zandori.Tree.Server.Files;
using Zandori.Tree.Server.Functions;
using Zandori.Tree.Server.Hosting;
using Zandori.Tree.Server.Moderation;
using Zandori.Tree.Server.Store;
using Zandori.Tree.Server.Voice;
using Zandori.Tree.Voice;
using Zandori.Backend.Voice;

namespace Zandori.Backend.Hosting;

/// <summary>
/// The whole Zandori server on one port: the tree (durable in the data folder, decided by the game's rules, accepting
/// the auth service's ID tokens), the function host running the backend functions with full rights, and the auth
/// service, file store and moderation stand-in beside it. The standalone server, the desktop's embedded server and the
/// tests all start it here. Dispose it to stop.
/// </summary>
public sealed class ZandoriServer : IAsyncDisposable
{
    private readonly TreeServerHost host;
    private int disposed;

    private ZandoriServer(TreeServerHost host, FunctionHost functions, VoiceRelay voice, MetricsRegistry metrics, string dataDirectory)
    {
        this.host = host;
        Functions = functions;
        Voice = voice;
        Metrics = metrics;
        DataDirectory = dataDirectory;
    }

    /// <summary>The bound port.</summary>
    public int Port => host.Port;

    /// <summary>The HTTP address of the server (ends with "/"): <c>/v1/auth</c>, <c>/v1/files</c>, <c>/v1/crash</c>, <c>/1.0/check.json</c>.</summary>
    public Uri BaseAddress => host.BaseAddress;

    /// <summary>The WebSocket address of the tree.</summary>
    public Uri TreeUrl => host.TreeUrl;

    /// <summary>The tree server (its store, sessions and metrics).</summary>
    public TreeServer Tree => host.Server;

    /// <summary>The function host (its metrics, <see cref="FunctionHost.WhenIdleAsync"/>).</summary>
    public FunctionHost Functions { get; }

    /// <summary>The voice relay at <c>/v1/voice</c> (its metrics).</summary>
    public VoiceRelay Voice { get; }

    /// <summary>The WebSocket address of the voice relay.</summary>
    public Uri VoiceUrl => new(TreeUrl, VoiceWire.ENDPOINT);

    /// <summary>Every counter of the metrics pages by name, as the operator's status page reads them.</summary>
    public MetricsRegistry Metrics { get; }

    /// <summary>The data folder.</summary>
    public string DataDirectory { get; }

    /// <summary>Recovers the tree, replays the triggers left pending, binds the port and starts serving.</summary>
    public static async Task<ZandoriServer> StartAsync(ZandoriServerOptions options, CancellationToken cancel = default)
    {
        var data = Path.GetFullPath(options.DataDirectory);
        Directory.CreateDirectory(data);
        var configuration = options.Configuration ?? new ConfigurationBuilder().Build();
        var authSection = configuration.GetSection(AuthOptions.SECTION);
        var auth = new AuthOptions();
        authSection.Bind(auth);
        auth.DataDirectory = data;

        // The tree checks tokens before the app exists, so the keys are made here and shared with the auth service.
        var keys = AuthKeys.Load(auth);
        var tokens = new IdTokenVerifier(keys, options.Clock);
        IIdTokenVerifier verifier = options.AcceptTestTokens ? new EitherTokenVerifier(tokens, new TestTokenVerifier()) : tokens;
        var backend = configuration.GetSection("Backend").Get<BackendOptions>() ?? new BackendOptions();
        var crash = configuration.GetSection(CrashReportOptions.SECTION).Get<CrashReportOptions>() ?? new CrashReportOptions();

        FunctionHost? functions = null;
        VoiceRelay? voice = null;
        var voiceOptions = configuration.GetSection(VoiceRelayOptions.SECTION).Get<VoiceRelayOptions>() ?? new VoiceRelayOptions();
        ILogger? serverLog = null;

        // The services' own reads and writes of the tree (accounts); the tree exists from Configure on, before any request.
        IServerTreeReader? treeReader = null;
        IServerTreeWriter? treeWriter = null;
        var metrics = new MetricsRegistry();
        var problems = new RecentProblems(options.Clock);
        var treeOptions = new TreeHostOptions
        {
            Host = options.Host,
            Port = options.Port,
            DataDirectory = data,
            StorageFactory = options.TreeStorage,
            Tree = options.Tree ?? configuration.GetSection("Tree").Get<TreeServerOptions>() ?? new TreeServerOptions(),
            Clock = options.Clock,
            Verifier = verifier,
            Remote = options.Remote,
            MinimumLogLevel = options.MinimumLogLevel,
            ConfigureServices = services =>
            {
                // Request-by-request lines of the web host are noise beside our own (and could carry query strings).
                services.Configure<LoggerFilterOptions>(o => o.AddFilter("Microsoft.AspNetCore", LogLevel.Warning));
                services.AddSingleton(options.Clock);
                services.AddSingleton(keys);
                services.AddSingleton(tokens);
                services.AddSingleton(_ => treeReader ?? throw new InvalidOperationException("The tree is not open yet."));
                services.AddSingleton(_ => treeWriter ?? throw new InvalidOperationException("The tree is not open yet."));
                services.AddZandoriAuth(o =>
                {
                    authSection.Bind(o);
                    o.DataDirectory = data;
                });
                if (options.Files is { } files)
                {
                    services.AddSingleton(files);
                }

                services.AddZandoriFiles(o =>
                {
                    configuration.GetSection(FileStoreOptions.SECTION).Bind(o);
                    o.DataDirectory = data;
                });
                services.AddZandoriModeration(configuration.GetSection(ModerationOptions.SECTION));
                options.ConfigureServices?.Invoke(services);

                // After the caller's services, so that a caller clearing the log providers keeps the status page's.
                services.AddSingleton<ILoggerProvider>(problems);
            },
            Configure = (app, tree) =>
            {
                var local = new LocalServerTree(tree.Store);
                treeReader = local;
                treeWriter = options.ServerTreeWriter?.Invoke(tree.Store) ?? local;
                var loggers = app.Services.GetRequiredService<ILoggerFactory>();
                var approvals = app.Services.GetRequiredService<PhotoApprovals>();
                if (options.GameRules)
                {
                    tree.Store.Authorizer = new GameWriteGuard(RulesTreeAuthorizer.ForGame(loggers.CreateLogger("Zandori.Rules")),
                        photos: new PhotoAddressCheck());
                }

                var warnings = new PhotoWarnings(treeReader, treeWriter, loggers.CreateLogger("Zandori.Photos"));
                approvals.Rejected = warnings.CountAsync;

                app.MapZandoriAuth();
                app.MapZandoriFiles();
                app.MapZandoriModeration();
                app.MapZandoriCrashReports(treeWriter, verifier, crash, options.Clock, loggers.CreateLogger("Zandori.Crash"));
                app.MapHouseAds(tree, backend, options.Clock, verifier);
                serverLog = loggers.CreateLogger("Zandori.Server");

                // The room list's summaries are kept in the commits that change them, from before the first client
                // (by the committer: a gateway's replica receives them in the commits).
                if (options.Remote is null)
                {
                    tree.Store.AddExtender(new RoomSummaries());
                    RoomSummaries.Rebuild(tree.Store);
                }

                functions = CreateFunctions(tree, backend, options.Clock, loggers.CreateLogger("Zandori.Functions"));
                var host = functions;
                voice = new VoiceRelay(verifier, new RoomVoicePolicy(tree.Store), voiceOptions, options.Clock, loggers.CreateLogger("Zandori.Voice"));
                var relay = voice;
                app.Map(VoiceWire.ENDPOINT, relay.HandleAsync);
                app.MapGet("/metrics/voice", () => Results.Text(relay.Metrics.Render(), "text/plain; version=0.0.4"));
                app.MapGet("/metrics/functions", () => Results.Text(RenderMetrics(host.Metrics.Snapshot()), "text/plain; version=0.0.4"));
                app.MapGet("/metrics/game", () => Results.Text(RenderMetrics(GameGauges.Read(tree.Store.Root)), "text/plain; version=0.0.4"));
                metrics.AddPage(tree.RenderMetrics);
                metrics.Add(host.Metrics.Snapshot);
                metrics.AddPage(relay.Metrics.Render);
                metrics.Add(() => GameGauges.Read(tree.Store.Root));
                app.MapZandoriStatus(metrics, problems, options.Clock);
            },
        };

        var host = await TreeServerHost.StartAsync(treeOptions, cancel).ConfigureAwait(false);
        var server = new ZandoriServer(host, functions!, voice!, metrics, data);
        if (options.RunFunctions && options.Remote is null)
        {
            await functions!.StartAsync().ConfigureAwait(false);
        }

        serverLog!.LogInformation("Zandori server listening on {Address}, data in {Data}", host.BaseAddress, data);
        return server;
    }

    /// <summary>Completes when the server is asked to stop (Ctrl+C, SIGTERM).</summary>
    public Task WaitForShutdownAsync() => host.WaitForShutdownAsync();

    /// <summary>
    /// Stops the functions (a trigger not yet committed stays pending for the next start), then the tree: sessions end,
    /// their on-disconnect writes run and record their triggers, and storage is flushed.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref disposed, 1) == 0)
        {
            Voice.Dispose();
            await Functions.DisposeAsync().ConfigureAwait(false);
            await host.DisposeAsync().ConfigureAwait(false);
        }
    }

    // The host and its store are attached to the tree before it accepts any connection, so no write escapes planning.
    private static FunctionHost CreateFunctions(TreeServer tree, BackendOptions backend, TimeProvider clock, ILogger log)
    {
        var registry = new FunctionRegistry();
        ZandoriFunctions.Register(registry, backend);
        var store = new TreeFunctionStore(tree.Store, registry, log);
        var host = new FunctionHost(registry, store, store, clock, new FunctionHostOptions { Log = line => Log(log, line) });
        store.Attach(host);
        return host;
    }

    // One "name value" line per counter, in name order, as /metrics shows the tree's.
    private static string RenderMetrics(IEnumerable<KeyValuePair<string, long>> metrics)
    {
        var text = new System.Text.StringBuilder();
        foreach (var (name, value) in metrics.OrderBy(m => m.Key, StringComparer.Ordinal))
        {
            text.Append(name).Append(' ').Append(value.ToString(System.Globalization.CultureInfo.InvariantCulture)).Append('\n');
        }

        return text.ToString();
    }

    private static void Log(ILogger log, string line)
    {
        if (line.StartsWith("Faulted..", StringComparison.Ordinal) || line.StartsWith("Refused", StringComparison.Ordinal))
        {
            log.LogWarning("{Line}", line);
        }
        else
        {
            log.LogInformation("{Line}", line);
        }
    }
}
