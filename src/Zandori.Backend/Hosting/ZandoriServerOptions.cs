using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Zandori.Tree.Server.Files;
using Zandori.Tree.Server.Hosting;
using Zandori.Tree.Server.Storage;
using Zandori.Tree.Server.Store;

namespace Zandori.Backend.Hosting;

/// <summary>How <see cref="ZandoriServer"/> runs: where, with which data, and the settings of each service.</summary>
public sealed record ZandoriServerOptions
{
    /// <summary>The address to bind; loopback unless set otherwise on purpose.</summary>
    public string Host { get; init; } = "127.0.0.1";

    /// <summary>The port; 0 lets the system choose (read it back from <see cref="ZandoriServer.Port"/>).</summary>
    public int Port { get; init; }

    /// <summary>The data folder: the tree's log and snapshots, accounts and keys, stored files, the mail outbox.</summary>
    public required string DataDirectory { get; init; }

    /// <summary>
    /// The settings, by section: "Auth", "Files", "Moderation", "Backend" and "Tree" (see SERVICES.md and
    /// <see cref="BackendOptions"/>). Null: every default. Secrets here are never logged.
    /// </summary>
    public IConfiguration? Configuration { get; init; }

    /// <summary>The tree server's settings (heartbeat, grace, frame limits); null: the "Tree" section of <see cref="Configuration"/>, else defaults.</summary>
    public TreeServerOptions? Tree { get; init; }

    /// <summary>
    /// Makes the tree's storage in place of the log in the data folder: the cluster's committer keeps its log on a
    /// replicated stream. Null: the file log.
    /// </summary>
    public Func<ILoggerFactory, ITreeStorage>? TreeStorage { get; init; }

    /// <summary>The server clock (tests inject a manual one).</summary>
    public TimeProvider Clock { get; init; } = TimeProvider.System;

    /// <summary>
    /// Also accept the unsigned <c>test:&lt;uid&gt;</c> tokens of <see cref="TestTokenVerifier"/>: tests and local
    /// development only, never on a reachable server.
    /// </summary>
    public bool AcceptTestTokens { get; init; }

    /// <summary>
    /// False leaves every trigger pending (planned and recorded, not run) until a later start with true: the state a
    /// crash between a commit and its function leaves behind.
    /// </summary>
    public bool RunFunctions { get; init; } = true;

    /// <summary>
    /// False serves the bare tree with no rules (every write allowed): conformance tests and benchmarks of the database
    /// itself only, never a server players reach.
    /// </summary>
    public bool GameRules { get; init; } = true;

    /// <summary>The least important log level written (Information for the standalone server).</summary>
    public LogLevel MinimumLogLevel { get; init; } = LogLevel.Warning;

    /// <summary>
    /// Set on a gateway: the tree is a replica of the committer's, and writes and sessions go where this says. A gateway
    /// runs no functions and keeps no derived data of its own (the committer does both).
    /// </summary>
    public Func<Tree.Server.Store.TreeStore, RemoteCommits>? Remote { get; init; }

    /// <summary>Registers further services before the server is built (log providers in tests).</summary>
    public Action<IServiceCollection>? ConfigureServices { get; init; }

    /// <summary>
    /// The writer of the services' own writes (accounts) given the server's tree store; null writes straight into it. A
    /// gateway forwards them to the committer instead.
    /// </summary>
    public Func<TreeStore, IServerTreeWriter>? ServerTreeWriter { get; init; }

    /// <summary>Where the file store keeps photos and decks; null: the data folder's <c>files/</c>. Cluster mode gives the cluster's object store.</summary>
    public IObjectStorage? Files { get; init; }
}
