using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Zandori.Tree.Server.Access;
using Zandori.Tree.Server.Auth;
using Zandori.Tree.Server.Storage;

namespace Zandori.Tree.Server.Hosting;

/// <summary>How <see cref="TreeServerHost"/> runs the server.</summary>
public sealed record TreeHostOptions
{
    /// <summary>The address to bind; loopback unless set otherwise on purpose.</summary>
    public string Host { get; init; } = "127.0.0.1";

    /// <summary>The port; 0 lets the system choose (read it back from <see cref="TreeServerHost.Port"/>).</summary>
    public int Port { get; init; }

    /// <summary>The data folder, or null to keep the tree in memory only (tests, benchmarks).</summary>
    public string? DataDirectory { get; init; }

    /// <summary>For a gateway: where writes and sessions go instead of this process (see <see cref="RemoteCommits"/>).</summary>
    public Func<Store.TreeStore, RemoteCommits>? Remote { get; init; }

    /// <summary>The tree server's settings.</summary>
    public TreeServerOptions Tree { get; init; } = new();

    /// <summary>The log's settings.</summary>
    public FileStorageOptions Storage { get; init; } = new();

    /// <summary>
    /// Makes the tree's storage in place of the log in <see cref="DataDirectory"/> (the cluster's committer keeps its log
    /// on a replicated stream); null for the file log, or memory without a data folder.
    /// </summary>
    public Func<ILoggerFactory, ITreeStorage>? StorageFactory { get; init; }

    /// <summary>The server clock (tests inject a manual one).</summary>
    public TimeProvider Clock { get; init; } = TimeProvider.System;

    /// <summary>Checks ID tokens; null accepts only anonymous connections.</summary>
    public IIdTokenVerifier? Verifier { get; init; }

    /// <summary>Decides reads and writes; null allows everything.</summary>
    public ITreeAuthorizer? Authorizer { get; init; }

    /// <summary>The least important log level written (Information for the standalone server).</summary>
    public LogLevel MinimumLogLevel { get; init; } = LogLevel.Warning;

    /// <summary>Registers further services (auth, files, moderation, log providers) before the app is built.</summary>
    public Action<IServiceCollection>? ConfigureServices { get; init; }

    /// <summary>Adds further endpoints (auth, files, moderation) to the app before it starts.</summary>
    public Action<WebApplication, TreeServer>? Configure { get; init; }
}
