using System.Globalization;
using Zandori.Bench.Tree;
using Zandori.Cluster.Nats;

namespace Zandori.Bench.Cluster;

/// <summary>
/// The tree benchmark's fan-out through a cluster: three NATS servers, a committer and three gateways as processes on
/// loopback, the rooms' members first all on one gateway, then spread over the three (a room's members on one gateway,
/// so each gateway fans out a third of the rooms while following the whole log). Rounds alternate (one, three, one,
/// three) so a change in the machine's load lands on both sides. Prints <c>cluster fanout scaling: X</c>, unpaced
/// deliveries per second through three gateways over one.
/// </summary>
public static class GatewayFanoutRun
{
    private const int GATEWAYS = 3;
    private const int MAX_CONNECTIONS = 17_000;

    /// <summary>Runs the fan-out rounds; returns the scaling (0 when a round failed).</summary>
    public static async Task<double> RunAsync(TreeBenchSize size, CancellationToken cancel)
    {
        var data = Directory.CreateTempSubdirectory("zandori-bench-cluster-").FullName;
        try
        {
            await using var nats = await NatsServerSet.StartAsync(Path.Combine(data, "nats"), 3, TimeSpan.FromSeconds(30), cancellationToken: cancel);
            var server = ChildServer.SiblingDll("Zandori.Server", "zandori-server");
            using var committer = await ChildServer.StartAsync(server, Role(nats, "committer", Path.Combine(data, "committer")));
            var gateways = new List<ChildServer>();
            try
            {
                for (var i = 0; i < GATEWAYS; i++)
                {
                    gateways.Add(await ChildServer.StartAsync(server, Role(nats, "gateway", Path.Combine(data, "gateway-" + i))));
                }

                Console.WriteLine($"cluster: {size.Rooms} rooms x {size.PerRoom} connections through 1 and {GATEWAYS} gateways; two interleaved rounds each; load average {TreeBench.LoadAverage()}");
                var half = (size.PacedSeconds / 2, size.UnpacedSeconds / 2);
                FanoutResult? one = null;
                FanoutResult? all = null;
                for (var round = 0; round < 2; round++)
                {
                    var single = await new FanoutRun(new TreeRoomProtocol("1 gateway", gateways[0].Port), gateways[0], size).RunAsync(half, cancel);
                    one = one is null ? single : one.Merge(single);
                    var spread = await new FanoutRun(new TreeRoomProtocol($"{GATEWAYS} gateways", [.. gateways.Select(g => g.Port)]), gateways[0], size).RunAsync(half, cancel);
                    all = all is null ? spread : all.Merge(spread);
                }

                if (one!.Lost + all!.Lost > 0)
                {
                    Console.WriteLine($"lost deliveries: 1 gateway {one.Lost}, {GATEWAYS} gateways {all.Lost}");
                }

                return one.MaxDeliveries == 0 ? 0 : all.MaxDeliveries / one.MaxDeliveries;
            }
            finally
            {
                foreach (var gateway in gateways)
                {
                    gateway.Dispose();
                }
            }
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    private static string[] Role(NatsServerSet nats, string role, string data) =>
    [
        "--cluster", nats.ClientUrls, "--role", role, "--port", "0", "--data", data, "--dev-tokens", "--no-rules",
        "--max-connections", MAX_CONNECTIONS.ToString(CultureInfo.InvariantCulture),
    ];
}
