using System.Globalization;
using System.Security.Cryptography;
using Zandori.Bench.Tree;
using Zandori.Cluster.Nats;

namespace Zandori.Bench.Cluster;

/// <summary>
/// The cluster's goals on loopback: three NATS servers with JetStream, the standalone server's committer and standby as
/// processes, then the tree benchmark's fan-out through one gateway and through three. Usage: <c>cluster [--quick]</c>
/// (<c>--quick</c>: the fan-out's small size); ends with one "name: value" line per figure (see CLUSTERBENCH.md).
/// </summary>
public static class ClusterBench
{
    /// <summary>Runs the benchmark; returns the exit code.</summary>
    public static int Run(string[] args) => RunAsync(args.Contains("--quick") ? TreeBenchSize.Quick : TreeBenchSize.Full).GetAwaiter().GetResult();

    private static async Task<int> RunAsync(TreeBenchSize size)
    {
        using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(12));
        var folder = Directory.CreateTempSubdirectory("zandori-bench-cluster-").FullName;
        try
        {
            double failover;
            long lost;
            long acked;
            var token = Convert.ToHexString(RandomNumberGenerator.GetBytes(16));
            await using (var nats = await NatsServerSet.StartAsync(Path.Combine(folder, "nats"), 3, TimeSpan.FromSeconds(30), token, limit.Token))
            {
                Console.WriteLine($"cluster: three NATS servers, load average {TreeBench.LoadAverage()}");
                var dll = ChildServer.SiblingDll("Zandori.Server", "zandori-server");
                (failover, lost, acked) = await new FailoverRun(dll, nats, token, folder).RunAsync(2, limit.Token);
                Console.WriteLine($"cluster: {acked} writes acknowledged over two failovers; load average at the end {TreeBench.LoadAverage()}");
            }

            var scaling = await GatewayFanoutRun.RunAsync(size, limit.Token);
            Console.WriteLine($"failover seconds: {failover.ToString("F2", CultureInfo.InvariantCulture)}");
            Console.WriteLine($"acked writes lost: {lost}");
            Console.WriteLine($"cluster fanout scaling: {scaling.ToString("F2", CultureInfo.InvariantCulture)}");
            return lost == 0 && scaling > 0 ? 0 : 1;
        }
        catch (OperationCanceledException)
        {
            Console.Error.WriteLine("cluster: stopped at the 12 minute limit");
            return 1;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
