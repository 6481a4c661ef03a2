using System.Globalization;

namespace Zandori.Bench.Tree;

/// <summary>
/// The tree server's goals, measured in one run on loopback: fan-out to 1,000 rooms × 16 listening connections against a
/// bare Kestrel WebSocket broadcast baseline (paced and unpaced), durable writes per second with group commit, the size of a
/// delta against a whole room, and server memory per idle connection. Usage: <c>tree [--quick]</c>; ends with one
/// "name: value" line per figure. Both servers run as separate processes: 16,000 client sockets here plus 16,000 server
/// sockets would pass the 20,000 open files one process may hold.
/// </summary>
public static class TreeBench
{
    /// <summary>The tree server's cap for the run: the rooms' connections plus headroom, below the process limit.</summary>
    private const int MAX_CONNECTIONS = 17_000;

    /// <summary>Runs the benchmark (or, with --serve-broadcast, the baseline server); returns the exit code.</summary>
    public static int Run(string[] args)
    {
        if (args.Contains("--serve-broadcast"))
        {
            return BroadcastServer.ServeAsync(MAX_CONNECTIONS).GetAwaiter().GetResult();
        }

        return RunAsync(args.Contains("--quick") ? TreeBenchSize.Quick : TreeBenchSize.Full).GetAwaiter().GetResult();
    }

    private static async Task<int> RunAsync(TreeBenchSize size)
    {
        using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(5));
        var data = Directory.CreateTempSubdirectory("zandori-bench-tree-").FullName;
        try
        {
            Console.WriteLine($"tree: {size.Rooms} rooms x {size.PerRoom} connections, one writer per room; paced {size.WritesPerSecond} writes/s per room");
            FanoutResult ours;
            using (var server = await ChildServer.StartAsync(
                ChildServer.SiblingDll("Zandori.Server", "zandori-server"),
                "--port", "0", "--data", data, "--dev-tokens", "--no-rules", "--max-connections", MAX_CONNECTIONS.ToString(CultureInfo.InvariantCulture)))
            {
                var protocol = new TreeRoomProtocol(server.Port);
                ours = await new FanoutRun(protocol, server, size).RunAsync(limit.Token);
                if (protocol.Errors > 0)
                {
                    Console.WriteLine($"tree: {protocol.Errors} error replies");
                }
            }

            FanoutResult baseline;
            using (var server = await ChildServer.StartAsync(typeof(TreeBench).Assembly.Location, "tree", "--serve-broadcast"))
            {
                baseline = await new FanoutRun(new BroadcastRoomProtocol(server.Port), server, size).RunAsync(limit.Token);
            }

            var durable = await DurableWritesRun.RunAsync(size.DurableWriters, size.DurableSeconds);
            Console.WriteLine($"durable: {durable:F0} writes/s acknowledged after fsync ({size.DurableWriters} concurrent writers, group commit, in process)");
            var (delta, record) = await DeltaSizeRun.RunAsync(limit.Token);
            Console.WriteLine($"delta: one called card reaches a PrivateRooms listener in {delta} bytes; the room's record is {record} bytes");
            Console.WriteLine(
                $"memory: server working set +{ours.WorkingSetPerConnection:F0} B, GC heap +{ours.HeapPerConnection:F0} B per idle connection " +
                $"({ours.Connections} connections, each greeted and listening; baseline: +{baseline.WorkingSetPerConnection:F0} B, +{baseline.HeapPerConnection:F0} B)");
            if (ours.Lost + baseline.Lost > 0)
            {
                Console.WriteLine($"lost deliveries: tree {ours.Lost}, baseline {baseline.Lost}");
            }

            Console.WriteLine($"paced ratio: {Ratio(ours.PacedDeliveries, baseline.PacedDeliveries)}");
            Console.WriteLine($"fanout ratio: {Ratio(ours.MaxDeliveries, baseline.MaxDeliveries)}");
            Console.WriteLine($"p99 paced ms: {ours.PacedP99.ToString("F2", CultureInfo.InvariantCulture)}");
            Console.WriteLine($"durable writes/s: {durable.ToString("F0", CultureInfo.InvariantCulture)}");
            Console.WriteLine($"delta size ratio: {Ratio(record, delta)}");
            Console.WriteLine($"bytes per idle connection: {ours.WorkingSetPerConnection.ToString("F0", CultureInfo.InvariantCulture)}");
            return ours.Lost == 0 ? 0 : 1;
        }
        catch (OperationCanceledException)
        {
            Console.Error.WriteLine("tree: stopped at the 5 minute limit");
            return 1;
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    private static string Ratio(double a, double b) => (b == 0 ? 0 : a / b).ToString("F2", CultureInfo.InvariantCulture);
}
