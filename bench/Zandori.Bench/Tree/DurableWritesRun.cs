using System.Diagnostics;
using Zandori.Tree.Data;
using Zandori.Tree.Server.Access;
using Zandori.Tree.Server.Storage;
using Zandori.Tree.Server.Store;

namespace Zandori.Bench.Tree;

/// <summary>
/// Durable writes per second through the store and the file log (one fsync per group commit): many concurrent writers, each
/// writing, waiting until its write is durable, and writing again, for a fixed time. In process, no network.
/// </summary>
public static class DurableWritesRun
{
    /// <summary>Runs for <paramref name="seconds"/> with <paramref name="writers"/> writers; returns writes/s.</summary>
    public static async Task<double> RunAsync(int writers, double seconds)
    {
        var directory = Directory.CreateTempSubdirectory("zandori-bench-wal-").FullName;
        try
        {
            var storage = new FileTreeStorage(directory);
            using var store = new TreeStore(storage, TimeProvider.System);
            var value = TreeJson.Parse("""{"card":17,"at":1767225600000}""");
            long written = 0;
            var clock = Stopwatch.StartNew();
            var limit = TimeSpan.FromSeconds(seconds);
            var work = Enumerable.Range(0, writers).Select(w => Task.Run(async () =>
            {
                var path = TreePath.Parse($"bench/w{w}");
                for (var n = 0; clock.Elapsed < limit; n++)
                {
                    var result = store.Write(TreePrincipal.Server, TreeWrite.Set(path.Child((n % 64).ToString(System.Globalization.CultureInfo.InvariantCulture)), value));
                    await storage.WhenDurableAsync(result.Seq).ConfigureAwait(false);
                    Interlocked.Increment(ref written);
                }
            })).ToArray();
            await Task.WhenAll(work).WaitAsync(limit + TimeSpan.FromSeconds(30));
            return Interlocked.Read(ref written) / clock.Elapsed.TotalSeconds;
        }
        finally
        {
            Directory.Delete(directory, recursive: true);
        }
    }
}
