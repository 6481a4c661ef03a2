using System.Diagnostics;
using System.Globalization;
using Zandori.Desktop.Scenes;
using Zandori.Engine.Raylib.Hosting;
using Zandori.Engine.Raylib.Window;

namespace Zandori.Desktop;

/// <summary>
/// <c>bench --scene main|match --server URL [--window WxH] [--warmup S] [--seconds S] [--fps-seconds S]</c>: the
/// measuring end of <c>zandori-bench client</c>. Opens the real window on the server given, drives it to the main
/// window (a fresh player) or to a running match (the window's player hosting with bots, two tables, real speed),
/// lets it settle for the warm-up, then runs the window's own loop for the interval and prints, one per line as
/// <c>name: value</c>, what that interval cost this process: <c>cpu s</c> (the process's own processor time),
/// <c>wall s</c>, <c>scene frames</c>, <c>frames drawn</c>, <c>main thread bytes</c> (allocated on the main thread)
/// and <c>frame p50 ms</c> / <c>frame p99 ms</c> (time between drawn frames). <c>--fps-seconds</c> then measures a
/// second interval, its lines prefixed "fps ", drawing every tick with no frame cap: the frame rate the screen sustains.
/// </summary>
internal static class ClientBenchCommand
{
    public static readonly IReadOnlySet<string> Options = new HashSet<string>(StringComparer.Ordinal)
    {
        "scene", "server", "window", "warmup", "seconds", "fps-seconds",
    };

    public static int Run(CommandLine line)
    {
        var sceneName = line.Get("scene");
        if (sceneName is not ("main" or "match"))
        {
            return Fail("--scene takes main or match");
        }

        if (line.Get("server") is not { } address || !Uri.TryCreate(address, UriKind.Absolute, out var server))
        {
            return Fail("--server URL is required");
        }

        if (!line.TryGetSeconds("warmup", 3, out var warmup) || !line.TryGetSeconds("seconds", 30, out var seconds) ||
            !line.TryGetSeconds("fps-seconds", 0, out var fpsSeconds))
        {
            return Fail("--warmup and --seconds take a number of seconds");
        }

        var options = new WindowOptions { OpenAudio = false };
        if (line.Get("window") is { } size)
        {
            if (!ShotCommand.TryParseSize(size, out var width, out var height))
            {
                return Fail("--window takes a size such as 540x960");
            }

            options = options with { Width = width, Height = height };
        }

        if (!RaylibHost.TryStart(options, profile: null, out var host, out var error))
        {
            return Fail(error);
        }

        using (host)
        {
            using IDesktopScene scene = sceneName == "main"
                ? new ScriptedGameScene(host, "main", server)
                : new MatchScene(host, "game", server);
            var wall = Stopwatch.StartNew();
            while (!scene.Ready && wall.Elapsed < TimeSpan.FromSeconds(90) && !host.ShouldStop)
            {
                host.Tick();
            }

            if (!scene.Ready)
            {
                return Fail($"the {sceneName} scene did not get ready in time");
            }

            Console.Out.WriteLine(Line("ready s", wall.Elapsed.TotalSeconds));
            var settle = Stopwatch.StartNew();
            while (settle.Elapsed.TotalSeconds < warmup && !host.ShouldStop)
            {
                host.Tick();
            }

            Measure(host, seconds, string.Empty);
            if (fpsSeconds > 0)
            {
                host.AlwaysDraw = true;
                host.TargetFps = 0;
                Measure(host, fpsSeconds, "fps ");
            }
        }

        return 0;
    }

    private static void Measure(RaylibHost host, double seconds, string prefix)
    {
        var gaps = new List<double>(8192);
        var cpu = Environment.CpuUsage.TotalTime;
        var scenes = host.ScenesRun;
        var drawn = host.FramesDrawn;
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        var clock = Stopwatch.StartNew();
        var lastDraw = 0.0;
        while (clock.Elapsed.TotalSeconds < seconds && !host.ShouldStop)
        {
            if (host.Tick())
            {
                var now = clock.Elapsed.TotalSeconds;
                if (gaps.Count < gaps.Capacity)
                {
                    gaps.Add(now - lastDraw);
                }

                lastDraw = now;
            }
        }

        var wall = clock.Elapsed.TotalSeconds;
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        var cpuSeconds = (Environment.CpuUsage.TotalTime - cpu).TotalSeconds;
        gaps.Sort();
        Console.Out.WriteLine(Line(prefix + "cpu s", cpuSeconds));
        Console.Out.WriteLine(Line(prefix + "wall s", wall));
        Console.Out.WriteLine(Line(prefix + "scene frames", host.ScenesRun - scenes));
        Console.Out.WriteLine(Line(prefix + "frames drawn", host.FramesDrawn - drawn));
        Console.Out.WriteLine(Line(prefix + "main thread bytes", bytes));
        Console.Out.WriteLine(Line(prefix + "frame p50 ms", Percentile(gaps, 0.5) * 1000));
        Console.Out.WriteLine(Line(prefix + "frame p99 ms", Percentile(gaps, 0.99) * 1000));
    }

    private static double Percentile(List<double> sorted, double p) =>
        sorted.Count == 0 ? 0 : sorted[Math.Min(sorted.Count - 1, (int)(p * sorted.Count))];

    private static string Line(string name, double value) => name + ": " + value.ToString("0.######", CultureInfo.InvariantCulture);

    private static int Fail(string message)
    {
        Console.Error.WriteLine("zandori-desktop bench: " + message);
        return 1;
    }
}
