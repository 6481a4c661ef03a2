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
            // Both servers stay up and take turns, two rounds each of half the measured time (ours, baseline, ours,
            // baseline), so a change in the machine's load lands on both sides of the ratio. Only one side's 16,000
            // connections are open at a time: the driver may hold 20,000 files.
            Console.WriteLine($"tree: both servers on the {ChildServer.GcMode} garbage collector; two interleaved rounds each; load average {LoadAverage()}");
            var half = (size.PacedSeconds / 2, size.UnpacedSeconds / 2);
            FanoutResult? ours = null;
            FanoutResult? baseline = null;
            using (var tree = await ChildServer.StartAsync(
                ChildServer.SiblingDll("Zandori.Server", "zandori-server"),
                "--port", "0", "--data", data, "--dev-tokens", "--no-rules", "--max-connections", MAX_CONNECTIONS.ToString(CultureInfo.InvariantCulture)))
            using (var broadcast = await ChildServer.StartAsync(typeof(TreeBench).Assembly.Location, "tree", "--serve-broadcast"))
            {
                for (var round = 0; round < 2; round++)
                {
                    var protocol = new TreeRoomProtocol(tree.Port);
                    var mine = await new FanoutRun(protocol, tree, size).RunAsync(half, limit.Token);
                    if (protocol.Errors > 0)
                    {
                        Console.WriteLine($"tree: {protocol.Errors} error replies");
                    }

                    ours = ours is null ? mine : ours.Merge(mine);
                    var theirs = await new FanoutRun(new BroadcastRoomProtocol(broadcast.Port), broadcast, size).RunAsync(half, limit.Token);
                    baseline = baseline is null ? theirs : baseline.Merge(theirs);
                }
            }

            if (ours is null || baseline is null)
            {
                return 1;
            }

            var onDisconnect = await OnDisconnectRun.RunAsync(size, limit.Token);
            Console.WriteLine(
                $"ondisconnect: {onDisconnect.PerSecond:F0} registrations/s acknowledged ({onDisconnect.Registrations} over {onDisconnect.Connections} connections at once); " +
                $"another client's writes meanwhile: p99 {onDisconnect.OtherP99:F2} ms; plain writes through the same commit queue: {onDisconnect.QueuedWritesPerSecond:F0}/s");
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

            Console.WriteLine($"memory: tree server RSS {ours.WorkingSet >> 20} MB for a live heap of {ours.LiveHeap >> 20} MB under the unpaced load " +
                $"(baseline: {baseline.WorkingSet >> 20} MB, {baseline.LiveHeap >> 20} MB)");
            Console.WriteLine($"load average at the end: {LoadAverage()}");
            Console.WriteLine($"paced ratio: {Ratio(ours.PacedDeliveries, baseline.PacedDeliveries)}");
            Console.WriteLine($"fanout ratio: {Ratio(ours.MaxDeliveries, baseline.MaxDeliveries)}");
            Console.WriteLine($"cpu per delivery ratio: {Ratio(ours.CpuPerDelivery, baseline.CpuPerDelivery)}");
            Console.WriteLine($"p99 paced ms: {ours.PacedP99.ToString("F2", CultureInfo.InvariantCulture)}");
            Console.WriteLine($"durable writes/s: {durable.ToString("F0", CultureInfo.InvariantCulture)}");
            Console.WriteLine($"ondisconnect registrations/s: {onDisconnect.PerSecond.ToString("F0", CultureInfo.InvariantCulture)}");
            Console.WriteLine($"ondisconnect burst other write p99 ms: {onDisconnect.OtherP99.ToString("F2", CultureInfo.InvariantCulture)}");
            Console.WriteLine($"rss per live heap: {Ratio(ours.WorkingSet, ours.LiveHeap)}");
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

    /// <summary>The machine's load average over the last minute (it is shared), or "?" where it cannot be read.</summary>
    public static string LoadAverage()
    {
        try
        {
            return File.ReadAllText("/proc/loadavg").Split(' ')[0];
        }
        catch (IOException)
        {
            return "?";
        }
    }

    private static string Ratio(double a, double b) => (b == 0 ? 0 : a / b).ToString("F2", CultureInfo.InvariantCulture);
}
