using Microsoft.Extensions.Time.Testing;
using Zandori.Tree.Client;
using Zandori.Tree.Server.Access;
using Zandori.Tree.Server.Hosting;

namespace Zandori.Tree.Server.Tests.Support;

/// <summary>
/// A real server on 127.0.0.1, port 0, with unsigned test tokens, a manual server clock and (optionally) a data folder.
/// Clients made here are disposed with the fixture.
/// </summary>
public sealed class ServerFixture : IAsyncDisposable
{
    public static readonly DateTimeOffset START = new(2026, 3, 1, 12, 0, 0, TimeSpan.Zero);
    public static readonly TimeSpan WAIT = TimeSpan.FromSeconds(10);

    private readonly List<TreeClient> clients = [];

    private ServerFixture(TreeServerHost host, FakeTimeProvider clock, string? dataDirectory, TreeHostOptions options)
    {
        Host = host;
        Clock = clock;
        DataDirectory = dataDirectory;
        Options = options;
    }

    public TreeServerHost Host { get; private set; }

    public FakeTimeProvider Clock { get; }

    public string? DataDirectory { get; }

    public TreeHostOptions Options { get; }

    public TreeServer Server => Host.Server;

    public static async Task<ServerFixture> StartAsync(
        string? dataDirectory = null,
        TreeServerOptions? tree = null,
        ITreeAuthorizer? authorizer = null,
        FakeTimeProvider? clock = null)
    {
        clock ??= new FakeTimeProvider(START);
        var options = new TreeHostOptions
        {
            DataDirectory = dataDirectory,
            Clock = clock,
            Verifier = new TestTokenVerifier(),
            Authorizer = authorizer,
            Tree = tree ?? new TreeServerOptions { ResumeGrace = TimeSpan.FromSeconds(5), HeartbeatTimeout = TimeSpan.FromSeconds(30) },
        };
        return new ServerFixture(await TreeServerHost.StartAsync(options), clock, dataDirectory, options);
    }

    /// <summary>Stops the server and starts a new one on the same port and data folder (a restart).</summary>
    public async Task RestartAsync()
    {
        var port = Host.Port;
        await Host.DisposeAsync();
        Host = await TreeServerHost.StartAsync(Options with { Port = port });
    }

    /// <summary>A connected client for user <paramref name="uid"/> (or anonymous), events run inline.</summary>
    public async Task<TreeClient> ConnectAsync(string? uid = "alice", ITreeEventDispatcher? dispatcher = null, int seed = 7)
    {
        var client = new TreeClient(new TreeClientOptions
        {
            Url = Host.TreeUrl,
            TokenProvider = uid is null ? null : _ => Task.FromResult<string?>("test:" + uid),
            Dispatcher = dispatcher ?? InlineTreeEventDispatcher.Instance,
            RandomSeed = seed,
            ReconnectMinDelay = TimeSpan.FromMilliseconds(20),
            ReconnectMaxDelay = TimeSpan.FromMilliseconds(200),
        });
        lock (clients)
        {
            clients.Add(client);
        }

        await client.WhenConnectedAsync().WaitAsync(WAIT);
        return client;
    }

    /// <summary>Advances the server clock and runs the session sweep (heartbeats and grace periods).</summary>
    public void Advance(TimeSpan by)
    {
        Clock.Advance(by);
        Server.Sessions.Sweep();
    }

    public async ValueTask DisposeAsync()
    {
        List<TreeClient> all;
        lock (clients)
        {
            all = [.. clients];
        }

        foreach (var client in all)
        {
            await client.DisposeAsync();
        }

        await Host.DisposeAsync();
    }
}
