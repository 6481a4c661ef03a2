/*
 * Hosts the tree server in this process, connects the clients one after another, then lets one
 * task per client write through a window of pending writes. Drain empties that window and records
 * latencies, while the listeners add to a shared event counter. One time limit covers connecting,
 * writing and waiting for events. The exit code is 0 only when at least one event per requested
 * write arrived.
 */
using System.Diagnostics;
using System.Globalization;
using Zandori.Tree.Client;
using Zandori.Tree.Server.Hosting;

namespace Zandori.Bench;

/// <summary>
/// A bounded loopback load driver for the tree server: N clients, each in its own room, write M values (acknowledged only once
/// durable) while every client listens to its room; reports throughput, acknowledgement latency and event delivery.
/// Usage: tree [--clients N] [--writes M] [--seconds S] [--memory]. Everything stays on 127.0.0.1 and stops at S seconds.
/// </summary>
public static class TreeBench
{
    /// <summary>Runs the driver; returns the process exit code.</summary>
    public static int Run(string[] args)
    {
        return RunAsync(args).GetAwaiter().GetResult();
    }

    private static async Task<int> RunAsync(string[] args)
    {
        var clients = Option(args, "--clients", 20);
        var writes = Option(args, "--writes", 200);
        var seconds = Option(args, "--seconds", 30);
        var memory = args.Contains("--memory");
        // Without a folder the host gets a null data directory, and the finally block has nothing
        // to delete.
        var data = memory ? null : Directory.CreateTempSubdirectory("zandori-bench-tree-").FullName;
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
        try
        {
            // Declared inside the try, so the host is disposed before the finally block deletes
            // its folder.
            await using var host = await TreeServerHost.StartAsync(new TreeHostOptions { DataDirectory = data, Verifier = new TestTokenVerifier() });
            var connected = new List<TreeClient>();
            for (var i = 0; i < clients; i++)
            {
                var uid = "bench" + i.ToString(CultureInfo.InvariantCulture);
                var client = new TreeClient(new TreeClientOptions { Url = host.TreeUrl, TokenProvider = _ => Task.FromResult<string?>("test:" + uid), RandomSeed = i });
                await client.WhenConnectedAsync(limit.Token);
                connected.Add(client);
            }

            long events = 0;
            // ToList attaches the listeners now, before the first write; a lazy sequence would
            // attach them only when enumerated at the end. The counter is shared by all clients'
            // callbacks, hence Interlocked.
            var listeners = connected.Select((c, i) => c.Reference($"rooms/r{i}/calls").Listen(l => l.ChildAdded += _ => Interlocked.Increment(ref events))).ToList();
            // Each task fills only its own list, so the lists need no lock.
            var latencies = new List<double>[clients];
            var clock = Stopwatch.StartNew();
            var work = connected.Select((client, i) => Task.Run(async () =>
            {
                latencies[i] = new List<double>(writes);
                var calls = client.Reference($"rooms/r{i}/calls");
                var window = new Queue<(Task Task, long Start)>();
                for (var n = 0; n < writes && !limit.IsCancellationRequested; n++)
                {
                    // Up to eight writes in flight per client, as a caller and its players would have.
                    window.Enqueue((calls.Push().SetAsync(n % 54, priority: 1), Stopwatch.GetTimestamp()));
                    // Waiting for the oldest write once eight are queued leaves seven pending
                    // before the next is sent.
                    if (window.Count >= 8)
                    {
                        await Drain(window, latencies[i]);
                    }
                }

                while (window.Count > 0)
                {
                    await Drain(window, latencies[i]);
                }
            })).ToArray();
            // WaitAsync ends the wait at the limit even if a write never completes; the catch
            // below then returns 1.
            await Task.WhenAll(work).WaitAsync(limit.Token);
            // Taken before waiting for events, so the throughput covers acknowledgements only.
            var elapsed = clock.Elapsed.TotalSeconds;
            var expected = (long)clients * writes;
            // Reaching the limit here throws nothing: the loop ends, the figures are still
            // printed, and the missing events make the exit code 1.
            while (Interlocked.Read(ref events) < expected && !limit.IsCancellationRequested)
            {
                await Task.Delay(10);
            }

            var all = latencies.SelectMany(l => l).Order().ToArray();
            Console.WriteLine($"tree: {clients} clients x {writes} writes on {(memory ? "memory" : "disk (fsync per batch)")}");
            Console.WriteLine($"tree: {all.Length / elapsed:F0} acknowledged writes/s; ack latency p50 {Percentile(all, 0.5):F2} ms, p99 {Percentile(all, 0.99):F2} ms, max {all.LastOrDefault():F2} ms");
            Console.WriteLine($"tree: {Interlocked.Read(ref events)} of {expected} child events delivered");
            Console.WriteLine(host.Server.RenderMetrics().TrimEnd());
            listeners.ForEach(l => l.Stop());
            foreach (var client in connected)
            {
                await client.DisposeAsync();
            }

            return Interlocked.Read(ref events) >= expected ? 0 : 1;
        }
        catch (OperationCanceledException)
        {
            Console.Error.WriteLine($"tree: stopped at the {seconds} s limit");
            return 1;
        }
        finally
        {
            if (data is not null)
            {
                Directory.Delete(data, recursive: true);
            }
        }
    }

    /// <summary>
    /// Takes writes in the order they were sent; the recorded time runs until this method has
    /// awaited the write. A failed write throws here and ends its client's task.
    /// </summary>
    private static async Task Drain(Queue<(Task Task, long Start)> window, List<double> latencies)
    {
        var (task, start) = window.Dequeue();
        await task;
        latencies.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
    }

    /// <summary>
    /// Needs ascending input. For five values p = 0.5 gives index 2, and p = 1 would give 5, which
    /// is clamped to 4.
    /// </summary>
    private static double Percentile(double[] sorted, double p) => sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)(p * sorted.Length))];

    /// <summary>
    /// Accepts digits only and a value above zero; "--clients -5", "--clients 0" or a name with
    /// nothing after it gives the fallback.
    /// </summary>
    private static int Option(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var value) && value > 0 ? value : fallback;
    }
}
