/*
 * Measures the desktop client by running it as a child process against a server hosted here, then
 * turns the figures it prints into four headline numbers. Run makes a throwaway data folder and
 * blocks on RunAsync, which starts the server, stores the app version, opens a display and
 * launches the client through WindowRun, idle and then in a match, unless an environment variable
 * picks one. Each launch yields a dictionary keyed by the names the client prints, so the keys
 * read here must match that output exactly.
 */
using System.Globalization;
using Zandori.Backend.Hosting;
using Zandori.Bench.Tree;
using Zandori.Game.Shell;
using Zandori.Tree.Data;
using Zandori.Tree.Server.Access;
using Zandori.Tree.Server.Store;

namespace Zandori.Bench.Client;

/// <summary>
/// The desktop client's cost in its real window at 540 x 960 under the software renderer: the main window left idle,
/// and a running match (the window's player hosting with bots on two tables; the host's client is the caller). The
/// server runs in this process, the client in its own on a virtual display of the benchmark's own, so the client's
/// figures are its own. Last
/// lines: <c>client idle cores</c>, <c>client match cores</c>, <c>client match fps</c>, <c>client match bytes/frame</c>.
/// </summary>
internal static class ClientBench
{
    private const double IdleSeconds = 30;
    private const double MatchSeconds = 20;
    private const double FpsSeconds = 10;

    public static int Run(string[] args)
    {
        var dll = ChildServer.SiblingDll("Zandori.Desktop", "zandori-desktop");
        var data = Directory.CreateTempSubdirectory("zandori-bench-client-").FullName;
        try
        {
            return RunAsync(dll, data).GetAwaiter().GetResult();
        }
        finally
        {
            // RunAsync disposes the server before it returns or throws, so nothing hosted here
            // still uses the folder when it is deleted.
            Directory.Delete(data, recursive: true);
        }
    }

    private static async Task<int> RunAsync(string dll, string data)
    {
        await using var server = await ZandoriServer.StartAsync(new ZandoriServerOptions
        {
            DataDirectory = data,
            Port = 0,
            AcceptTestTokens = true,
            MinimumLogLevel = Microsoft.Extensions.Logging.LogLevel.Critical,
        });
        // Stored before any client starts. TreeJson.Parse takes JSON text, so the version is
        // wrapped in quotes to become a JSON string.
        server.Tree.Store.Write(TreePrincipal.Server, new SetWrite(TreePath.Parse(TreePaths.AppVersion), TreeJson.Parse("\"" + Globals.appVersion + "\"")));
        var address = server.BaseAddress.ToString();
        using var display = VirtualDisplay.Start();
        Console.WriteLine($"load average before: {LoadAverage()}");

        var only = Environment.GetEnvironmentVariable("ZANDORI_BENCH_CLIENT_ONLY");
        var idle = only == "match" ? new Dictionary<string, double> { ["cpu s"] = 0, ["wall s"] = 1, ["scene frames"] = 0, ["frames drawn"] = 0, ["frame p50 ms"] = 0, ["frame p99 ms"] = 0, ["main thread bytes"] = 0 } : WindowRun.Run(display, dll, TimeSpan.FromSeconds(180), "bench", "--scene", "main", "--server", address, "--window", "540x960",
            "--warmup", "10", "--seconds", Seconds(IdleSeconds));
        if (only == "idle")
        {
            Detail("idle", idle!, string.Empty);
            return 0;
        }

        var match = WindowRun.Run(display, dll, TimeSpan.FromSeconds(240), "bench", "--scene", "match", "--server", address, "--window", "540x960",
            "--warmup", "3", "--seconds", Seconds(MatchSeconds), "--fps-seconds", Seconds(FpsSeconds));
        Console.WriteLine($"load average after: {LoadAverage()}");
        if (idle is null || match is null)
        {
            Console.Error.WriteLine("client bench: a client run failed");
            return 1;
        }

        Detail("idle", idle, string.Empty);
        Detail("match", match, string.Empty);
        Detail("match, every frame drawn, no cap", match, "fps ");
        // CPU seconds over wall seconds gives cores in use: 1.5 CPU seconds in a 30 s run is 0.05,
        // exactly the goal.
        var idleCores = idle["cpu s"] / idle["wall s"];
        var matchCores = match["cpu s"] / match["wall s"];
        var fps = match["fps frames drawn"] / match["fps wall s"];
        // The floor of 1 keeps a run that reports no scene frames from dividing by zero.
        var bytesPerFrame = match["main thread bytes"] / Math.Max(1, match["scene frames"]);
        Console.WriteLine(Figure("client idle cores", idleCores, "0.000", "goal <= 0.05"));
        Console.WriteLine(Figure("client match cores", matchCores, "0.000", "goal <= 1.0"));
        Console.WriteLine(Figure("client match fps", fps, "0.0", "goal >= 60 at 540 x 960"));
        Console.WriteLine(Figure("client match bytes/frame", bytesPerFrame, "0", "goal < 1,024"));
        return 0;
    }

    /// <summary>
    /// The prefix picks one of the sets of figures in the same run: "fps " turns "wall s" into "fps
    /// wall s". A missing key throws.
    /// </summary>
    private static void Detail(string name, Dictionary<string, double> run, string prefix) =>
        Console.WriteLine(string.Create(
            CultureInfo.InvariantCulture,
            $"  {name}: {run[prefix + "wall s"]:0.0} s, cpu {run[prefix + "cpu s"]:0.000} s, {run[prefix + "scene frames"]} scene frames, " +
            $"{run[prefix + "frames drawn"]} drawn, frame gap p50 {run[prefix + "frame p50 ms"]:0.0} ms p99 {run[prefix + "frame p99 ms"]:0.0} ms, " +
            $"{run[prefix + "main thread bytes"]} main-thread bytes"));

    private static string Figure(string name, double value, string format, string goal) =>
        $"{name}: {value.ToString(format, CultureInfo.InvariantCulture)}   ({goal})";

    /// <summary>
    /// Invariant culture keeps a decimal comma out of the client's arguments, whatever the
    /// machine's locale.
    /// </summary>
    private static string Seconds(double s) => s.ToString(CultureInfo.InvariantCulture);

    /// <summary>The machine's 1, 5 and 15 minute load averages (others share it).</summary>
    public static string LoadAverage()
    {
        try
        {
            // The first three space-separated fields are the averages; where the file does not
            // exist, the exception is an IOException and gives "unknown".
            var parts = File.ReadAllText("/proc/loadavg").Split(' ');
            return string.Join(' ', parts.Take(3));
        }
        catch (IOException)
        {
            return "unknown";
        }
    }
}
