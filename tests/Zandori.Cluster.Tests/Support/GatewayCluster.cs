using System.Security.Cryptography;
using System.Text;
using Microsoft.Extensions.Logging.Abstractions;
using NATS.Client.Core;
using NATS.Client.JetStream;
using Zandori.Backend.Hosting;
using Zandori.Cluster.Committer;
using Zandori.Cluster.Log;
using Zandori.Cluster.Nats;
using Zandori.Testing;
using Zandori.Tree.Data;
using Zandori.Tree.Server.Storage;

namespace Zandori.Cluster.Tests.Support;

/// <summary>
/// A small real cluster on loopback for one test class: three NATS servers (the log stream R3), a committer in this
/// process (the whole server, its log on the stream, answering the forwarded calls) and gateway processes. Every process
/// it starts is killed when it is disposed, whatever the tests did.
/// </summary>
public sealed class GatewayCluster : IAsyncDisposable
{
    public static readonly TimeSpan Wait = TimeSpan.FromSeconds(30);

    /// <summary>How long the committer waits for a silent gateway before it ends its sessions (shorter than a real one's).</summary>
    public static readonly TimeSpan GatewaySilence = TimeSpan.FromSeconds(5);

    private const string TOKEN = "n4ts-test-token";

    private readonly string folder;
    private readonly List<ServerProcess> gateways = [];
    private NatsServerSet? nats;
    private NatsConnection? connection;
    private ZandoriServer? committer;
    private ForwardedCommitHandler? handler;

    private GatewayCluster(string folder)
    {
        this.folder = folder;
    }

    /// <summary>The committer's server (its tree is the one every gateway follows).</summary>
    public ZandoriServer Committer => committer!;

    /// <summary>Starts the NATS servers, the committer and <paramref name="gatewayCount"/> gateways.</summary>
    public static async Task<GatewayCluster> StartAsync(int gatewayCount)
    {
        var cluster = new GatewayCluster(Directory.CreateTempSubdirectory("zandori-cluster-").FullName);
        try
        {
            await cluster.StartCoreAsync(gatewayCount);
        }
        catch
        {
            await cluster.DisposeAsync();
            throw;
        }

        return cluster;
    }

    /// <summary>The gateways started, in order (a killed one stays in the list).</summary>
    internal IReadOnlyList<ServerProcess> Gateways => gateways;

    /// <summary>Starts one more gateway.</summary>
    internal async Task<ServerProcess> StartGatewayAsync()
    {
        var data = GatewayData(gateways.Count);
        var gateway = await ServerProcess.StartAsync(
            ["--cluster", nats!.ClientUrls, "--role", "gateway", "--port", "0", "--data", data, "--dev-tokens", "--no-rules", "--secrets", Secrets],
            new Dictionary<string, string> { ["ZANDORI_Cluster__NatsToken"] = TOKEN });
        gateways.Add(gateway);
        return gateway;
    }

    /// <summary>The cluster's secrets file (owner-only), which every gateway reads: one signing key signs and checks every token.</summary>
    internal string Secrets => Path.Combine(folder, "secrets.json");

    /// <summary>The data folder of gateway <paramref name="index"/>.</summary>
    internal string GatewayData(int index) => Path.Combine(folder, "gateway-" + index);

    private async Task StartCoreAsync(int gatewayCount)
    {
        var secrets = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
        {
            secrets.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }

        await using (var file = new StreamWriter(Secrets, new UTF8Encoding(false), secrets))
        {
            var signingKey = Convert.ToBase64String(RandomNumberGenerator.GetBytes(48));
            var operatorKey = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
            await file.WriteAsync("{\"Auth\":{\"SigningKey\":\"" + signingKey + "\",\"OperatorKey\":\"" + operatorKey + "\"}}");
        }

        nats = await NatsServerSet.StartAsync(Path.Combine(folder, "nats"), 3, Wait, TOKEN);
        connection = ClusterConnection.Open(nats.ClientUrls, TOKEN, "test-committer");
        var js = new NatsJSContext(connection);
        using (var limit = new CancellationTokenSource(Wait))
        {
            await ClusterConnection.EnsureLogAsync(js, 3, limit.Token);
        }

        committer = await ZandoriServer.StartAsync(new ZandoriServerOptions
        {
            DataDirectory = Path.Combine(folder, "committer"),
            AcceptTestTokens = true,
            GameRules = false,
            TreeStorage = _ => new JetStreamTreeStorage(js, new StoredTree(TreeNode.Empty, 0), new SnapshotFolder(Path.Combine(folder, "snapshots"), NullLogger.Instance), null, TimeProvider.System, NullLogger.Instance),
        });
        handler = new ForwardedCommitHandler(connection, committer.Tree, TimeProvider.System, GatewaySilence, NullLogger.Instance);
        await handler.StartAsync();
        for (var i = 0; i < gatewayCount; i++)
        {
            await StartGatewayAsync();
        }
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var gateway in gateways)
        {
            gateway.Dispose();
        }

        if (handler is not null)
        {
            await handler.DisposeAsync();
        }

        if (committer is not null)
        {
            await committer.DisposeAsync();
        }

        if (connection is not null)
        {
            await connection.DisposeAsync();
        }

        if (nats is not null)
        {
            await nats.DisposeAsync();
        }

        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
            // A process still letting go of a file; the temporary folder is left to the system.
        }
    }
}
