using System.Diagnostics;
using System.Globalization;

namespace Zandori.Bench.Client;

/// <summary>
/// Start-up of <c>./zandori play</c> on a built checkout: from the command to the window's first frame, as a player
/// launches it (the script's checks included), on a virtual display of the benchmark's own. One launch first warms the build and
/// the file cache, then three are timed; each is closed with SIGTERM, which must end it cleanly. Last line:
/// <c>play first frame s</c> (the median).
/// </summary>
internal static class StartBench
{
    private const int TimedRuns = 3;
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(240);

    public static int Run(string[] args)
    {
        var root = RepositoryRoot();
        using var display = VirtualDisplay.Start();
        Console.WriteLine($"load average before: {ClientBench.LoadAverage()}");
        var times = new List<double>();
        for (var i = 0; i <= TimedRuns; i++)
        {
            var run = Launch(root, display);
            if (run is null)
            {
                return 1;
            }

            var (firstFrame, closed) = run.Value;
            if (i > 0)
            {
                times.Add(firstFrame);
            }

            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {(i == 0 ? "warm-up" : "run " + i)}: first frame {firstFrame:0.00} s, closed {closed:0.00} s after SIGTERM"));
        }

        Console.WriteLine($"load average after: {ClientBench.LoadAverage()}");
        times.Sort();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"play first frame s: {times[times.Count / 2]:0.00}   (goal <= 3; runs {string.Join(", ", times.Select(t => t.ToString("0.00", CultureInfo.InvariantCulture)))})"));
        return 0;
    }

    // One launch: seconds from the command to the first frame, and from SIGTERM to the process's exit; null on failure.
    private static (double FirstFrame, double Closed)? Launch(string root, VirtualDisplay display)
    {
        var profile = "bench-start-" + Guid.NewGuid().ToString("N")[..8];
        var start = new ProcessStartInfo("sh") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = root };
        start.Environment["ZANDORI_FIRST_FRAME_MARK"] = "1";
        start.Environment["DISPLAY"] = display.Name;
        foreach (var arg in new[] { "-c", "echo \"pid $$ $(date +%s.%N)\"; exec ./zandori play --profile " + profile })
        {
            start.ArgumentList.Add(arg);
        }

        using var process = Process.Start(start) ?? throw new InvalidOperationException("sh did not start");
        var pid = 0;
        var startedAt = 0.0;
        var firstFrameAt = 0.0;
        var closing = false;
        using var shown = new ManualResetEventSlim();
        process.OutputDataReceived += (_, e) =>
        {
            var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() / 1000.0;
            if (e.Data is null)
            {
                return;
            }

            if (e.Data.StartsWith("pid ", StringComparison.Ordinal))
            {
                var parts = e.Data.Split(' ');
                pid = int.Parse(parts[1], CultureInfo.InvariantCulture);
                startedAt = double.Parse(parts[2], CultureInfo.InvariantCulture);
            }
            else if (e.Data == "zandori: first frame")
            {
                firstFrameAt = now;
                shown.Set();
            }
        };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is null)
            {
                return;
            }

            closing |= e.Data.Contains("SIGTERM received; closing", StringComparison.Ordinal);
            if (!e.Data.StartsWith("zandori:", StringComparison.Ordinal))
            {
                Console.Error.WriteLine("  play: " + e.Data);
            }
        };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            // Waits for the first frame, or for the launch to end without one (a crash must not hold the bench).
            var waited = Stopwatch.StartNew();
            while (!shown.Wait(200) && !process.HasExited && waited.Elapsed < Limit)
            {
            }

            if (!shown.IsSet || pid == 0)
            {
                Console.Error.WriteLine("start bench: the window showed no frame in time");
                return null;
            }

            // Settle a moment, as a player would look at the screen, then ask it to close.
            Thread.Sleep(1000);
            var term = Stopwatch.StartNew();
            using (var kill = Process.Start("kill", ["-TERM", pid.ToString(CultureInfo.InvariantCulture)]))
            {
                kill.WaitForExit();
            }

            if (!process.WaitForExit(TimeSpan.FromSeconds(30)))
            {
                Console.Error.WriteLine("start bench: play kept running 30 s after SIGTERM");
                return null;
            }

            process.WaitForExit();
            if (process.ExitCode != 0 || !closing)
            {
                Console.Error.WriteLine($"start bench: play did not close cleanly on SIGTERM (exit {process.ExitCode})");
                return null;
            }

            return (firstFrameAt - startedAt, term.Elapsed.TotalSeconds);
        }
        finally
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
            }

            DeleteProfile(profile);
        }
    }

    // The launch's throwaway profile: its data and settings folders (the desktop platform names them profile-NAME).
    private static void DeleteProfile(string profile)
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var data = Environment.GetEnvironmentVariable("XDG_DATA_HOME") is { Length: > 0 } d ? d : Path.Combine(home, ".local", "share");
        var config = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME") is { Length: > 0 } c ? c : Path.Combine(home, ".config");
        foreach (var folder in new[] { Path.Combine(data, "zandori", "profile-" + profile), Path.Combine(config, "zandori", "profile-" + profile) })
        {
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }
        }
    }

    private static string RepositoryRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "zandori")))
        {
            dir = dir.Parent;
        }

        return dir?.FullName ?? throw new DirectoryNotFoundException("the zandori script was not found above the bench");
    }
}
