/*
 * Measures how long writes stall when the committer dies, and whether acknowledged writes survive
 * it. RunAsync starts a committer, a gateway and the writers, then in each round brings up a
 * standby, kills the committer and polls the writers' acknowledgements until all have resumed.
 * Send, kill and acknowledgement times come from one shared stopwatch, so they can be subtracted
 * directly. Once the writers have stopped, StreamTreeAsync rebuilds the tree from the log, and
 * each acknowledged key is looked up in it.
 */
using System.Diagnostics;
using Microsoft.Extensions.Logging.Abstractions;
using NATS.Client.JetStream;
using Zandori.Cluster.Log;
using Zandori.Cluster.Nats;
using Zandori.Tree.Data;

namespace Zandori.Bench.Cluster;

/// <summary>
/// Clients write through a gateway without pause; the committer is killed (SIGKILL) while a standby follows. The
/// failover time is from the kill until every client has had a write sent after it acknowledged; then every write any
/// client saw acknowledged is looked for in the log stream. Rounds in a row: each round's standby is the next round's
/// committer, and a new standby is started.
/// </summary>
internal sealed class FailoverRun(string serverDll, NatsServerSet nats, string token, string folder)
{
    private const int WRITERS = 8;
    /// <summary>
    /// Limits each wait separately (a role's URL, the standby's line, writes resuming), not the run
    /// as a whole.
    /// </summary>
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(60);

    /// <summary>
    /// Numbers the data folders so that no two processes share one: committer-1, gateway-2,
    /// committer-3 and so on.
    /// </summary>
    private int started;

    public async Task<(double WorstSeconds, int Lost, int Acked)> RunAsync(int rounds, CancellationToken cancellationToken)
    {
        await using var connection = ClusterConnection.Open(nats.ClientUrls, token, "bench");
        var js = new NatsJSContext(connection);
        var processes = new List<RoleProcess>();
        try
        {
            var committer = Start(processes, "committer");
            await committer.TreeUrlAsync(Bound, cancellationToken);
            var url = await Start(processes, "gateway").TreeUrlAsync(Bound, cancellationToken);
            var clock = Stopwatch.StartNew();
            var writers = Enumerable.Range(0, WRITERS).Select(i => new FailoverWriter($"w{i}", clock)).ToArray();
            using var stop = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
            // CancellationToken.None lets each task start even if the run is already cancelled;
            // the writer itself watches the stop token and ends normally, so the later WhenAll
            // does not throw for a plain stop.
            var running = writers.Select(w => Task.Run(() => w.RunAsync(url, stop.Token), CancellationToken.None)).ToArray();
            var worst = 0.0;
            for (var round = 1; round <= rounds; round++)
            {
                var standby = Start(processes, "committer");
                // The kill must wait for this line, or there might be no process ready to take
                // over.
                await standby.WaitForLineAsync("standing by", Bound, cancellationToken);
                // Requires writes to be flowing for every client before the kill: at 10 s on the
                // clock, each needs an acknowledged write sent after 12 s.
                await AllAckedAfterAsync(writers, clock.Elapsed + TimeSpan.FromSeconds(2), cancellationToken);
                committer.Kill();
                // Read after the kill, so a write already under way when the committer died cannot
                // count as recovery.
                var killed = clock.Elapsed;
                var resumed = await AllAckedAfterAsync(writers, killed, cancellationToken);
                var seconds = (resumed - killed).TotalSeconds;
                Console.WriteLine($"cluster: round {round}: committer killed, every client writing again {seconds:F2} s later");
                worst = Math.Max(worst, seconds);
                committer = standby;
            }

            await stop.CancelAsync();
            // The writers must have finished before the log's end is read and the acknowledgements
            // are counted, so both cover the same writes.
            await Task.WhenAll(running);
            var tree = await StreamTreeAsync(js, cancellationToken);
            var acked = writers.Sum(w => w.Acked().Length);
            // A path that reads as Null is missing from the log. The first key's value, 0, is a
            // number and so is not mistaken for a loss.
            var lost = writers.Sum(w => w.Acked().Count(a => tree.GetPath(TreePath.Parse($"bench/{w.Name}/{a.N}")).Kind == TreeValueKind.Null));
            return (worst, lost, acked);
        }
        finally
        {
            foreach (var process in processes)
            {
                process.Kill();
                process.Dispose();
            }
        }
    }

    private RoleProcess Start(List<RoleProcess> processes, string role)
    {
        var process = RoleProcess.Start(serverDll, nats.ClientUrls, token, role, Path.Combine(folder, $"{role}-{++started}"), detached: false, "--dev-tokens", "--no-rules");
        // Listed before any wait on it, so the caller's finally also ends a process that never
        // became ready.
        processes.Add(process);
        return process;
    }

    // When every writer has had a write sent after `after` acknowledged.
    private static async Task<TimeSpan> AllAckedAfterAsync(FailoverWriter[] writers, TimeSpan after, CancellationToken cancellationToken)
    {
        var watch = Stopwatch.StartNew();
        while (true)
        {
            // Takes each writer's earliest acknowledgement, with MaxValue for none yet; the
            // slowest writer decides, so 3.1 s and 3.4 s give 3.4 s. The times are the writers'
            // own, so the polling delay does not inflate them.
            var firsts = writers.Select(w => w.Acked().Where(a => a.Sent > after).Select(a => a.Acked).DefaultIfEmpty(TimeSpan.MaxValue).Min()).ToArray();
            if (firsts.All(t => t != TimeSpan.MaxValue))
            {
                return firsts.Max();
            }

            if (watch.Elapsed > Bound)
            {
                throw new TimeoutException($"writes did not resume within {Bound.TotalSeconds:F0} s");
            }

            await Task.Delay(20, cancellationToken);
        }
    }

    private static async Task<TreeNode> StreamTreeAsync(INatsJSContext js, CancellationToken cancellationToken)
    {
        // Fixes the end point first: a follower starting from an empty folder has to reach this
        // sequence before its tree is complete enough to check.
        var last = await ClusterConnection.RetryAsync(() => LogRecords.LastSeqAsync(js, cancellationToken), cancellationToken);
        var replica = Directory.CreateTempSubdirectory("zandori-bench-replica-").FullName;
        try
        {
            await using var follower = new StandbyFollower(js, new SnapshotFolder(replica, NullLogger.Instance), long.MaxValue, NullLogger.Instance);
            follower.Start();
            await follower.WaitForAsync(last, cancellationToken);
            return follower.State.Root;
        }
        finally
        {
            Directory.Delete(replica, recursive: true);
        }
    }
}
