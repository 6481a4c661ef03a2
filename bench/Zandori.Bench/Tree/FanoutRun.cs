/*
 * Drives one server through a fan-out load and turns what it sees into a FanoutResult. RunAsync
 * holds the order: baseline metrics, connect and join every member, idle metrics, then PhaseAsync
 * twice, paced before unpaced. In a phase the writer loops send through the protocol, while each
 * member's socket passes what it receives to OnMessage, which counts deliveries and records
 * latencies. The two sides meet in shared fields: cumulative counters changed by Interlocked, and
 * a recording window that PhaseAsync moves before its writers start. A keep-alive loop runs beside
 * both phases until the sockets are aborted.
 */
using System.Diagnostics;

namespace Zandori.Bench.Tree;

/// <summary>
/// Rooms of <see cref="TreeBenchSize.PerRoom"/> connections, each listening to its room, one per room writing small values
/// (as a host calls cards): connects everything, measures the server's memory per idle connection, then a paced phase
/// (<see cref="TreeBenchSize.WritesPerSecond"/> per room) and an unpaced one (a window of writes in flight per writer).
/// Latency is from just before the write is sent to its event arriving, at every member (the writer's own copy included).
/// </summary>
public sealed class FanoutRun
{
    private const int CONNECT_PARALLEL = 64;
    /// <summary>
    /// Permits in each unpaced writer's semaphore, so a writer has at most this many unacknowledged
    /// writes.
    /// </summary>
    private const int WINDOW = 8;
    private static readonly TimeSpan KEEP_ALIVE = TimeSpan.FromSeconds(5);
    /// <summary>
    /// Load runs this long before measuring starts, so a phase lasts this much longer than the
    /// seconds asked for.
    /// </summary>
    private static readonly TimeSpan WARM_UP = TimeSpan.FromSeconds(3);
    /// <summary>
    /// Bounds two waits: the one for outstanding deliveries after a phase, and an unpaced writer's
    /// wait for a free permit.
    /// </summary>
    private static readonly TimeSpan DRAIN = TimeSpan.FromSeconds(10);

    private readonly IRoomProtocol protocol;
    private readonly ChildServer server;
    private readonly TreeBenchSize size;
    /// <summary>
    /// Ordered room by room: with 4 per room, index 9 is room 9 / 4 = 2 and position 9 % 4 = 1.
    /// </summary>
    private readonly RoomMember[] members;
    private LatencyHistogram histogram = new();

    // The driver's own collections over the last phase's measured window: they delay both servers' events alike.
    private (int Count, TimeSpan Paused) DriverPause { get; set; }
    /// <summary>
    /// Both bounds are Stopwatch timestamps compared with the time a write was sent, not when it
    /// arrived. At MaxValue nothing is recorded until the first phase sets them.
    /// </summary>
    private long recordFrom = long.MaxValue;
    private long recordUntil = long.MaxValue;
    /// <summary>
    /// This and the sent count run on across phases and are never reset; a phase subtracts the
    /// values it read at its start.
    /// </summary>
    private long deliveries;
    private long sent;

    /// <summary>Prepares a run of <paramref name="size"/> against <paramref name="server"/>.</summary>
    public FanoutRun(IRoomProtocol protocol, ChildServer server, TreeBenchSize size)
    {
        this.protocol = protocol;
        this.server = server;
        this.size = size;
        members = [.. Enumerable.Range(0, size.Rooms * size.PerRoom).Select(i => new RoomMember(i / size.PerRoom, i % size.PerRoom))];
    }

    /// <summary>Runs every phase; the connections are cut at the end.</summary>
    public async Task<FanoutResult> RunAsync((double Paced, double Unpaced) seconds, CancellationToken cancel)
    {
        using var invoker = new HttpMessageInvoker(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.Zero, ConnectTimeout = TimeSpan.FromSeconds(10) });
        await Task.Delay(TimeSpan.FromSeconds(1), cancel);
        // Read before any member connects, so the growth up to the idle reading can be divided
        // among the connections.
        var before = await server.MetricsAsync();
        var clock = Stopwatch.StartNew();
        // Joining is awaited here for every member, because the loss count later assumes that each
        // write reaches the whole room.
        await Parallel.ForEachAsync(members, new ParallelOptions { MaxDegreeOfParallelism = CONNECT_PARALLEL, CancellationToken = cancel }, async (member, token) =>
        {
            member.Socket = await BenchSocket.ConnectAsync(protocol.Url(member.Room), invoker, m => OnMessage(member, m), token);
            await protocol.JoinAsync(member, token);
        });
        Console.WriteLine($"{protocol.Name}: {members.Length} connections in {size.Rooms} rooms joined in {clock.Elapsed.TotalSeconds:F1} s");
        using var stopKeepAlive = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        var keepAlive = KeepAliveAsync(stopKeepAlive.Token);
        try
        {
            // Gives the server two quiet seconds after the joins before its idle memory is read.
            await Task.Delay(TimeSpan.FromSeconds(2), cancel);
            var idle = await server.MetricsAsync();
            var workingSet = (idle["process_working_set_bytes"] - before["process_working_set_bytes"]) / (double)members.Length;
            var heap = (idle["process_gc_heap_bytes"] - before["process_gc_heap_bytes"]) / (double)members.Length;

            var (pacedRate, pacedP50, pacedP99, pacedLost, _) = await PhaseAsync(paced: true, seconds.Paced, cancel);
            var paced = await server.MetricsAsync();
            // Printed before the next phase starts, since DriverPause holds only the latest
            // phase's figures.
            Console.WriteLine($"{protocol.Name}: paced {size.WritesPerSecond} writes/s per room: {pacedRate:F0} deliveries/s, p50 {pacedP50:F2} ms, p99 {pacedP99:F2} ms{GcText(idle, paced)}{DriverText()}");
            var (maxRate, maxP50, maxP99, maxLost, cpu) = await PhaseAsync(paced: false, seconds.Unpaced, cancel);
            var loaded = await server.MetricsAsync();
            var rss = loaded.GetValueOrDefault("process_working_set_bytes");
            var live = loaded.GetValueOrDefault("process_gc_live_bytes");
            Console.WriteLine(
                $"{protocol.Name}: unpaced ({WINDOW} writes in flight per room): {maxRate:F0} deliveries/s, p50 {maxP50:F2} ms, p99 {maxP99:F2} ms, " +
                $"{cpu:F2} µs CPU per delivery, RSS {rss >> 20} MB, live heap {live >> 20} MB{SendsText(paced, loaded)}{GcText(paced, loaded)}{DriverText()}");
            return new FanoutResult(protocol.Name, members.Length, pacedRate, pacedP50, pacedP99, maxRate, maxP50, maxP99, pacedLost + maxLost, workingSet, heap, cpu, rss, live);
        }
        finally
        {
            // The keep-alive loop is stopped and awaited first, so that it is not still sending on
            // sockets while they are aborted.
            await stopKeepAlive.CancelAsync();
            await keepAlive;
            foreach (var member in members)
            {
                member.Socket?.Abort();
            }
        }
    }

    private async Task<(double Rate, double P50, double P99, long Lost, double CpuPerDelivery)> PhaseAsync(bool paced, double seconds, CancellationToken cancel)
    {
        // A new histogram per phase keeps the unpaced percentiles free of paced latencies.
        histogram = new LatencyHistogram();
        var deliveredBefore = Interlocked.Read(ref deliveries);
        var sentBefore = Interlocked.Read(ref sent);
        var start = Stopwatch.GetTimestamp();
        // With 10 measured seconds, writes sent from 3 s up to 13 s after the start are recorded,
        // and writers stop at 13 s.
        var measureFrom = start + (long)(WARM_UP.TotalSeconds * Stopwatch.Frequency);
        var end = measureFrom + (long)(seconds * Stopwatch.Frequency);
        Interlocked.Exchange(ref recordFrom, measureFrom);
        Interlocked.Exchange(ref recordUntil, end);
        var writers = members.Where(m => m.Writer).ToArray();
        foreach (var writer in writers)
        {
            writer.Window = paced ? null : new SemaphoreSlim(WINDOW);
        }

        long deliveredAtFrom = 0;
        long deliveredAtEnd = 0;
        var cpuAtFrom = TimeSpan.Zero;
        var cpuAtEnd = TimeSpan.Zero;
        var driverPausedAtFrom = TimeSpan.Zero;
        var driverGcsAtFrom = 0;
        // Samples the counters at both edges of the measured window while the writers run, which
        // leaves warm-up and drain out of the rate and CPU figures. The captured locals are
        // complete only once this task has been awaited.
        var sampler = Task.Run(async () =>
        {
            await DelayUntil(measureFrom, cancel);
            deliveredAtFrom = Interlocked.Read(ref deliveries);
            cpuAtFrom = server.CpuTime;
            driverPausedAtFrom = GC.GetTotalPauseDuration();
            driverGcsAtFrom = GC.CollectionCount(0);
            await DelayUntil(end, cancel);
            deliveredAtEnd = Interlocked.Read(ref deliveries);
            cpuAtEnd = server.CpuTime;
            DriverPause = (GC.CollectionCount(0) - driverGcsAtFrom, GC.GetTotalPauseDuration() - driverPausedAtFrom);
        }, cancel);
        var random = new Random(paced ? 1 : 2);
        // Each paced writer gets a random offset within its period, so the rooms do not all write
        // at the same instant. The fixed seed repeats the same offsets on every run.
        await Task.WhenAll(writers.Select(w => paced ? PacedWriterAsync(w, start, end, random.NextDouble()) : UnpacedWriterAsync(w, end)));
        await sampler;

        // Let everything sent arrive (bounded), so a lost event shows.
        var expected = deliveredBefore + ((Interlocked.Read(ref sent) - sentBefore) * size.PerRoom);
        // The expected count multiplies this phase's writes, warm-up included, by the room size:
        // 100 writes in rooms of 6 add 600 deliveries.
        var drainUntil = Stopwatch.GetTimestamp() + (long)(DRAIN.TotalSeconds * Stopwatch.Frequency);
        while (Interlocked.Read(ref deliveries) < expected && Stopwatch.GetTimestamp() < drainUntil)
        {
            await Task.Delay(20, cancel);
        }

        var delivered = deliveredAtEnd - deliveredAtFrom;
        var rate = delivered / seconds;
        // One CPU second over 50,000 deliveries gives 20 µs each; a window without deliveries
        // gives 0 instead of dividing by zero.
        var cpuPerDelivery = delivered == 0 ? 0 : (cpuAtEnd - cpuAtFrom).TotalMicroseconds / delivered;
        // Percentiles are read after the drain, so they include events that arrived late but were
        // written inside the window.
        return (rate, histogram.Percentile(0.5), histogram.Percentile(0.99), Math.Max(0, expected - Interlocked.Read(ref deliveries)), cpuPerDelivery);
    }

    /// <summary>The server's garbage collections between two readings of its metrics, when it reports them.</summary>
    private static string GcText(Dictionary<string, long> before, Dictionary<string, long> after)
    {
        // The metrics are running totals, hence the subtraction. Without both the pause and the
        // count metric the text is left empty.
        return after.TryGetValue("process_gc_pause_ms_total", out var pause) && after.TryGetValue("process_gc_count_total", out var count)
            ? $" (server: {count - before.GetValueOrDefault("process_gc_count_total")} GCs, " +
              $"{after.GetValueOrDefault("process_gc_gen1_count_total") - before.GetValueOrDefault("process_gc_gen1_count_total")} of them gen1, " +
              $"{after.GetValueOrDefault("process_gc_gen2_count_total") - before.GetValueOrDefault("process_gc_gen2_count_total")} gen2, " +
              $"{pause - before.GetValueOrDefault("process_gc_pause_ms_total")} ms paused{AllocatedText(before, after)})"
            : "";
    }

    private string DriverText() => $" (driver, measured window: {DriverPause.Count} GCs, {DriverPause.Paused.TotalMilliseconds:F0} ms paused)";

    // What the server allocated per commit between two readings, when it reports both.
    private static string AllocatedText(Dictionary<string, long> before, Dictionary<string, long> after)
    {
        var commits = after.GetValueOrDefault("tree_commit_seq") - before.GetValueOrDefault("tree_commit_seq");
        var bytes = after.GetValueOrDefault("process_gc_allocated_bytes_total") - before.GetValueOrDefault("process_gc_allocated_bytes_total");
        // Needs growth in both totals, which also rules out dividing by zero; the shift by 20
        // turns bytes into units of 1,048,576.
        return commits > 0 && bytes > 0 ? $", {bytes >> 20} MB allocated, {bytes / commits} B per commit" : "";
    }

    /// <summary>The frames per socket write between two readings of the metrics, when the server reports them.</summary>
    private static string SendsText(Dictionary<string, long> before, Dictionary<string, long> after)
    {
        var sends = after.GetValueOrDefault("tree_sends_total") - before.GetValueOrDefault("tree_sends_total");
        var frames = after.GetValueOrDefault("tree_frames_out_total") - before.GetValueOrDefault("tree_frames_out_total");
        return sends > 0 ? $", {frames / (double)sends:F1} frames per send" : "";
    }

    private static Task DelayUntil(long timestamp, CancellationToken cancel)
    {
        // The span is positive only while the target lies ahead; a time already past completes at
        // once.
        var wait = Stopwatch.GetElapsedTime(Stopwatch.GetTimestamp(), timestamp);
        return wait > TimeSpan.Zero ? Task.Delay(wait, cancel) : Task.CompletedTask;
    }

    private async Task PacedWriterAsync(RoomMember writer, long start, long end, double phase)
    {
        var period = Stopwatch.Frequency / (double)size.WritesPerSecond;
        for (var k = 0; ; k++)
        {
            // Due times come from the phase start, not from the previous write, so a delay does
            // not shift the schedule: a late writer sends without waiting until it has caught up.
            // At 5 writes per second and offset 0.5, writes fall due at 0.1 s, 0.3 s, 0.5 s.
            var due = start + (long)((k + phase) * period);
            if (due >= end)
            {
                return;
            }

            var wait = Stopwatch.GetElapsedTime(Stopwatch.GetTimestamp(), due);
            if (wait > TimeSpan.Zero)
            {
                await Task.Delay(wait);
            }

            // Counted before sending, so a delivery cannot be seen ahead of the write that caused
            // it.
            Interlocked.Increment(ref sent);
            await protocol.WriteAsync(writer, Stopwatch.GetTimestamp());
        }
    }

    private async Task UnpacedWriterAsync(RoomMember writer, long end)
    {
        // Yield first so every writer starts together rather than one after another on this thread.
        await Task.Yield();
        var window = writer.Window!;
        while (Stopwatch.GetTimestamp() < end)
        {
            // The protocol frees a permit when a write is acknowledged. If none comes free within
            // the limit the writer ends, so a silent server cannot hang the phase.
            if (!await window.WaitAsync(DRAIN))
            {
                return;
            }

            Interlocked.Increment(ref sent);
            await protocol.WriteAsync(writer, Stopwatch.GetTimestamp());
        }
    }

    private void OnMessage(RoomMember member, ReadOnlySpan<byte> message)
    {
        if (protocol.OnMessage(member, message) is not { } timestamp)
        {
            return;
        }

        // Counts every delivered write, warm-up included, to match the sent count; only the
        // latency below depends on the window.
        Interlocked.Increment(ref deliveries);
        if (timestamp >= Interlocked.Read(ref recordFrom) && timestamp < Interlocked.Read(ref recordUntil))
        {
            // Measures up to the moment of this call, so it has to run as the event arrives.
            // Several receive loops may add at once.
            histogram.Add(timestamp);
        }
    }

    private async Task KeepAliveAsync(CancellationToken cancel)
    {
        try
        {
            while (true)
            {
                // Only this delay observes the token, so a round already begun goes on through the
                // members before the loop stops.
                await Task.Delay(KEEP_ALIVE, cancel);
                foreach (var member in members)
                {
                    await protocol.KeepAliveAsync(member);
                }
            }
        }
        catch (OperationCanceledException)
        {
            // The run is over.
        }
    }
}
