using System.Diagnostics;
using System.Numerics;
using Zandori.Engine.Hosting;
using Zandori.Engine.Platform;

namespace Zandori.Bench.Engine;

/// <summary>
/// Frame cost of the engine: a 2,000-node scene run by the headless host (input, updates, routines, layout, draw list),
/// timed frame by frame after a warm-up, with the bytes the frame loop allocates. Last line:
/// <c>engine frame: X ms median, Y bytes/frame</c>.
/// </summary>
internal static class EngineBench
{
    private const int Nodes = 2000;
    private const int WarmupFrames = 300;
    private const int MeasuredFrames = 600;

    public static int Run(string[] args)
    {
        var folder = Path.Combine(Path.GetTempPath(), "zandori-bench-engine");
        using var host = new HeadlessHost(new HeadlessPlatform(folder));
        var count = BenchScene.Build(host.Scene, Nodes);
        host.Input.MoveTo(new Vector2(540, 1200));

        for (var i = 0; i < WarmupFrames; i++)
        {
            Frame(host, i);
        }

        var ticks = new long[MeasuredFrames];
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < MeasuredFrames; i++)
        {
            var start = Stopwatch.GetTimestamp();
            Frame(host, WarmupFrames + i);
            ticks[i] = Stopwatch.GetTimestamp() - start;
        }

        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Array.Sort(ticks);
        var medianMs = ticks[MeasuredFrames / 2] * 1000.0 / Stopwatch.Frequency;
        var p95Ms = ticks[MeasuredFrames * 95 / 100] * 1000.0 / Stopwatch.Frequency;
        var perFrame = allocated / MeasuredFrames;
        Console.WriteLine($"engine scene: {count} nodes, {host.NullRenderer.LastCommandCount} draw commands, {host.Scene.UpdatingBehaviourCount} updating behaviours");
        Console.WriteLine($"engine frame p95: {p95Ms:F3} ms (goal: median under 1 ms, under 1024 bytes/frame)");
        Console.WriteLine($"engine frame: {medianMs:F3} ms median, {perFrame} bytes/frame");
        return 0;
    }

    // A frame with the pointer hovering the chat, and a wheel turn now and then so the list scrolls.
    private static void Frame(HeadlessHost host, int index)
    {
        if (index % 30 == 0)
        {
            host.Input.Scroll(index % 60 == 0 ? -1 : 1);
        }

        host.Step();
    }
}
