using System.Diagnostics;
using System.Globalization;
using Zandori.Backend;
using Zandori.Tree.Data;
using Zandori.Tree.Server.Access;
using Zandori.Tree.Server.Auth;
using Zandori.Tree.Server.Composition;
using Zandori.Tree.Server.Functions;
using Zandori.Tree.Server.Storage;
using Zandori.Tree.Server.Store;

namespace Zandori.Bench.Server;

/// <summary>
/// What the server adds to each commit: players' writes of their own records through the bare store, through the game's
/// rules, and through the rules with the backend functions planning triggers (their pending trigger records included),
/// timed in one run after a warm-up, in memory so the disk does not blur it. Last line: the ratios to the bare store.
/// Usage: commit [--writes N].
/// </summary>
internal static class CommitBench
{
    private const int Players = 1000;

    public static int Run(string[] args)
    {
        var writes = args is ["--writes", var n] ? int.Parse(n, CultureInfo.InvariantCulture) : 50_000;
        var bare = Measure("bare store", rules: false, functions: false, writes);
        var rules = Measure("rules", rules: true, functions: false, writes);
        var both = Measure("rules + functions", rules: true, functions: true, writes);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"commit cost vs bare store: rules {rules / bare:F1}x, rules + functions {both / bare:F1}x"));
        return 0;
    }

    // Microseconds per write, best of three rounds.
    private static double Measure(string name, bool rules, bool functions, int writes)
    {
        using var store = new TreeStore(new MemoryTreeStorage(), TimeProvider.System);
        if (rules)
        {
            store.Authorizer = RulesTreeAuthorizer.ForGame();
        }

        FunctionHost? host = null;
        if (functions)
        {
            var registry = new FunctionRegistry();
            ZandoriFunctions.Register(registry);
            var functionStore = new TreeFunctionStore(store, registry);
            host = new FunctionHost(registry, functionStore, functionStore, TimeProvider.System);
            functionStore.Attach(host);
            host.StartAsync().GetAwaiter().GetResult();
        }

        var principals = new TreePrincipal[Players];
        for (var p = 0; p < Players; p++)
        {
            var id = "player" + p.ToString("D4", CultureInfo.InvariantCulture);
            principals[p] = TreePrincipal.For(new AuthIdentity(id, null, "password"));
            store.Write(TreePrincipal.Server, TreeWrite.Set(TreePath.Parse("Players/" + id), TreeJson.Parse($$"""{"id":"{{id}}","name":"n{{p}}","status":"","coins":0,"level":0,"experience":0}""")));
        }

        var paths = principals.Select(p => TreePath.Parse($"Players/{p.Identity!.Uid}/experience")).ToArray();
        var best = double.MaxValue;
        for (var round = 0; round < 4; round++)
        {
            var start = Stopwatch.GetTimestamp();
            for (var i = 0; i < writes; i++)
            {
                var result = store.Write(principals[i % Players], TreeWrite.Set(paths[i % Players], TreeNode.FromLong(i)));
                if (result.Status != WriteStatus.Committed)
                {
                    throw new InvalidOperationException($"{name}: write refused: {result.Reason}");
                }
            }

            var micros = Stopwatch.GetElapsedTime(start).TotalMicroseconds / writes;
            best = round == 0 ? best : Math.Min(best, micros);
            host?.WhenIdleAsync(TimeSpan.FromSeconds(30)).GetAwaiter().GetResult();
        }

        host?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name}: {best:F2} us/write"));
        return best;
    }
}
