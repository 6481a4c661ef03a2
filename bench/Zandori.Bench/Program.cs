using Zandori.Bench.Rooms;
using Zandori.Bench.Tree;
using Zandori.Bench.Engine;
using Zandori.Bench.Server;
using Zandori.Bench.Client;
using Zandori.Bench.Voice;
using Zandori.Bench.Cluster;

// Each benchmark is a name and an entry point returning the process exit code; `zandori-bench NAME` runs one,
// no name runs them all. Add new benchmarks to this table.
var benches = new Dictionary<string, Func<string[], int>>(StringComparer.OrdinalIgnoreCase)
{
    ["engine"] = EngineBench.Run,
    ["commit"] = CommitBench.Run,
    ["tree"] = TreeBench.Run,
    ["client"] = ClientBench.Run,
    ["start"] = StartBench.Run,
    ["rooms"] = RoomsBench.Run,
    ["voice"] = VoiceBench.Run,
    ["cluster"] = ClusterBench.Run,
};

if (args.Length == 0)
{
    var status = 0;
    foreach (var (name, run) in benches)
    {
        Console.WriteLine($"== {name}");
        status = Math.Max(status, run([]));
    }

    return status;
}

if (!benches.TryGetValue(args[0], out var bench))
{
    Console.Error.WriteLine($"unknown benchmark '{args[0]}'; known: {string.Join(", ", benches.Keys)}");
    return 2;
}

return bench(args[1..]);
