using Zandori.Tree.Server.Auth;

namespace Zandori.Tree.Server.Hosting;

/// <summary>
/// The tree server inside another process (the desktop client): durable in <c>dataDirectory</c>, on loopback.
/// Dispose it to stop (on-disconnect writes of its sessions run, storage is flushed).
/// </summary>
public sealed class EmbeddedTreeServer : IAsyncDisposable
{
    private EmbeddedTreeServer(TreeServerHost host)
    {
        Host = host;
    }

    /// <summary>The WebSocket address to connect a client to (ws://127.0.0.1:PORT/v1/tree).</summary>
    public Uri Url => Host.TreeUrl;

    /// <summary>The HTTP address of the server.</summary>
    public Uri BaseAddress => Host.BaseAddress;

    /// <summary>The running host.</summary>
    public TreeServerHost Host { get; }

    /// <summary>Starts a server on 127.0.0.1:<paramref name="port"/> (0: any free port) with its data in <paramref name="dataDirectory"/>.</summary>
    public static async Task<EmbeddedTreeServer> StartAsync(string dataDirectory, int port = 0, IIdTokenVerifier? verifier = null, Func<TreeHostOptions, TreeHostOptions>? adjust = null)
    {
        var options = new TreeHostOptions { DataDirectory = dataDirectory, Port = port, Verifier = verifier };
        return new EmbeddedTreeServer(await TreeServerHost.StartAsync(adjust is null ? options : adjust(options)));
    }

    /// <inheritdoc/>
    public ValueTask DisposeAsync() => Host.DisposeAsync();
}
