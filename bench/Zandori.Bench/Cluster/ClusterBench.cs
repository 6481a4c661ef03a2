using System.Globalization;
using Zandori.Bench.Tree;

namespace Zandori.Bench.Cluster;

/// <summary>
/// The cluster's goals, measured on loopback: fan-out through one gateway and through three in the same run. Usage:
/// <c>cluster [--quick]</c>; ends with one "name: value" line per figure.
/// </summary>
public static class ClusterBench
{
    /// <summary>Runs the benchmark; returns the exit code.</summary>
    public static int Run(string[] args) => RunAsync(args.Contains("--quick") ? TreeBenchSize.Quick : TreeBenchSize.Full).GetAwaiter().GetResult();

    private static async Task<int> RunAsync(TreeBenchSize size)
    {
        using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(8));
        try
        {
            var scaling = await GatewayFanoutRun.RunAsync(size, limit.Token);
            Console.WriteLine($"cluster fanout scaling: {scaling.ToString("F2", CultureInfo.InvariantCulture)}");
            return scaling > 0 ? 0 : 1;
        }
        catch (OperationCanceledException)
        {
            Console.Error.WriteLine("cluster: stopped at the 8 minute limit");
            return 1;
        }
    }
}
