using System.Diagnostics;
using Zandori.Desktop.Scenes;
using Zandori.Engine.Raylib.Hosting;
using Zandori.Engine.Raylib.Window;

namespace Zandori.Desktop;

/// <summary>
/// <c>shot --out FILE [--scene NAME] [--after S]</c>: opens the real window, shows the scene for S seconds (1 by
/// default), writes the whole canvas as a PNG and prints its path. Exit code 0 on success, 1 on any failure.
/// </summary>
internal static class ShotCommand
{
    public static readonly IReadOnlySet<string> Options = new HashSet<string>(StringComparer.Ordinal) { "out", "scene", "after" };

    public static int Run(CommandLine line)
    {
        var output = line.Get("out");
        if (string.IsNullOrWhiteSpace(output))
        {
            return Fail("shot needs --out FILE.png");
        }

        var sceneName = line.Get("scene") ?? SceneCatalog.Default;
        if (!SceneCatalog.Exists(sceneName))
        {
            return Fail($"unknown scene '{sceneName}' (known: {string.Join(", ", SceneCatalog.Names)})");
        }

        if (!line.TryGetSeconds("after", 1.0, out var after))
        {
            return Fail("--after takes a number of seconds between 0 and 3600");
        }

        // A screenshot has no use for sound, and a machine without a sound card would only print device errors.
        if (!RaylibHost.TryStart(new WindowOptions { OpenAudio = false }, profile: null, out var host, out var error))
        {
            return Fail(error);
        }

        using (host)
        {
            using var scene = SceneCatalog.Create(sceneName, host)!;

            // At least two frames so what the first frame settled is drawn by the second; a wall-clock bound so a
            // stalled driver cannot keep the command alive.
            var wall = Stopwatch.StartNew();
            var limit = TimeSpan.FromSeconds(after + 30);
            while ((host.Scene.Clock.FrameCount < 2 || host.Scene.Clock.Time < after || scene is IReadyScene { IsReady: false }) && wall.Elapsed < limit && !host.ShouldStop)
            {
                host.RunFrame();
            }

            if (!host.TrySaveScreenshot(output, out error))
            {
                return Fail(error);
            }
        }

        Console.Out.WriteLine(Path.GetFullPath(output));
        return 0;
    }

    private static int Fail(string message)
    {
        Console.Error.WriteLine("zandori-desktop shot: " + message);
        return 1;
    }
}
