using System.Diagnostics;
using System.Globalization;
using Zandori.Tree.Data;
using Zandori.Tree.Server.Access;
using Zandori.Tree.Server.Sessions;
using Zandori.Tree.Server.Storage;
using Zandori.Tree.Server.Store;

namespace Zandori.Bench.Tree;

/// <summary>
/// On-disconnect registrations as the server keeps them (commits of the tree's log through the commit queue), in process
/// like the durable-writes run: as many sessions as that run has writers, each registering and waiting for its
/// acknowledgement (durable) and registering again, for the same time, after the same sessions' plain writes through the
/// same queue (what a registration costs beyond a write). Then the burst after a restart: 3,000 sessions
/// register at once while another client keeps writing, and that client's write latency is measured.
/// </summary>
public static class OnDisconnectRun
{
    private const int BURST = 3000;

    /// <summary>Registrations per second, and the other client's p99 write latency in ms during the burst.</summary>
    public readonly record struct Result(double PerSecond, int Registrations, int Connections, double OtherP99, double QueuedWritesPerSecond);

    /// <summary>Runs both parts at <paramref name="size"/>.</summary>
    public static async Task<Result> RunAsync(TreeBenchSize size, CancellationToken cancel)
    {
        var directory = Directory.CreateTempSubdirectory("zandori-bench-od-").FullName;
        try
        {
            var storage = new FileTreeStorage(directory);
            using var store = new TreeStore(storage, TimeProvider.System);
            using var commits = new CommitQueue(store);
            using var journal = new TreeOnDisconnectJournal();
            journal.Attach(store, commits);
            var who = TreePrincipal.Server;
            var limit = TimeSpan.FromSeconds(size.DurableSeconds);

            // The same sessions' plain writes through the same queue, for comparison: what a registration costs beyond a write.
            long wrote = 0;
            var writing = Stopwatch.StartNew();
            var writers = Enumerable.Range(0, size.DurableWriters).Select(s => Task.Run(async () =>
            {
                var status = TreePath.Parse($"Players/w{s:D6}/status");
                while (writing.Elapsed < limit)
                {
                    var result = await commits.WriteAsync(who, TreeWrite.Set(status, TreeNode.FromString("Online"))).ConfigureAwait(false);
                    await storage.WhenDurableAsync(result.Seq).ConfigureAwait(false);
                    Interlocked.Increment(ref wrote);
                }
            }, cancel)).ToArray();
            await Task.WhenAll(writers).WaitAsync(limit + TimeSpan.FromSeconds(30), cancel);
            var writesPerSecond = Interlocked.Read(ref wrote) / writing.Elapsed.TotalSeconds;

            long registered = 0;
            var clock = Stopwatch.StartNew();
            var sessions = Enumerable.Range(0, size.DurableWriters).Select(s => Task.Run(async () =>
            {
                var status = TreePath.Parse($"Players/p{s:D6}/status");
                var operation = new OnDisconnectOperation(status, TreeWrite.Set(status, TreeNode.FromString("Offline")));

                // A session per registration, ended after it as a player's would be: its records do not pile up in the tree.
                for (var n = 0; clock.Elapsed < limit; n++)
                {
                    var session = $"s{s:D6}x{n}";
                    var seq = await journal.RegisteredAsync(session, who, operation).ConfigureAwait(false);
                    await storage.WhenDurableAsync(seq).ConfigureAwait(false);
                    Interlocked.Increment(ref registered);
                    journal.Ended(session);
                }
            }, cancel)).ToArray();
            await Task.WhenAll(sessions).WaitAsync(limit + TimeSpan.FromSeconds(30), cancel);
            var perSecond = Interlocked.Read(ref registered) / clock.Elapsed.TotalSeconds;

            // The burst: every session registers once, all at once, while another client writes one value at a time.
            var other = new LatencyHistogram();
            using var stop = new CancellationTokenSource();
            var writer = Task.Run(async () =>
            {
                var path = TreePath.Parse("rooms/r1/calls");
                for (var n = 0; !stop.IsCancellationRequested; n++)
                {
                    var started = Stopwatch.GetTimestamp();
                    var result = await commits.WriteAsync(who, TreeWrite.Set(path.Child((n % 64).ToString(CultureInfo.InvariantCulture)), TreeNode.FromLong(n))).ConfigureAwait(false);
                    await storage.WhenDurableAsync(result.Seq).ConfigureAwait(false);
                    other.Add(started);
                }
            }, cancel);
            await Task.Delay(100, cancel);
            var burst = Enumerable.Range(0, BURST).Select(s => Task.Run(async () =>
            {
                var session = "b" + s.ToString("D6", CultureInfo.InvariantCulture);
                var status = TreePath.Parse($"Players/{session}/status");
                var seq = await journal.RegisteredAsync(session, who, new OnDisconnectOperation(status, TreeWrite.Set(status, TreeNode.FromString("Offline")))).ConfigureAwait(false);
                await storage.WhenDurableAsync(seq).ConfigureAwait(false);
            }, cancel)).ToArray();
            await Task.WhenAll(burst).WaitAsync(TimeSpan.FromSeconds(30), cancel);
            await Task.Delay(100, cancel);
            await stop.CancelAsync();
            await writer.WaitAsync(TimeSpan.FromSeconds(10), cancel);
            return new Result(perSecond, (int)Interlocked.Read(ref registered), size.DurableWriters, other.Percentile(0.99), writesPerSecond);
        }
        finally
        {
            Directory.Delete(directory, recursive: true);
        }
    }
}
