using System.Diagnostics;
using Zandori.Desktop.Scenes;
using Zandori.Engine.Raylib.Hosting;
using Zandori.Engine.Raylib.Window;

namespace Zandori.Desktop;

/// <summary>
/// <c>shot --out FILE [--scene NAME] [--after S] [--window WxH]</c>: opens the real window, shows the scene for S
/// seconds (1 by default) once it is ready, writes the whole canvas as a PNG (or, with <c>--window</c>, what a window of that size
/// shows) and prints its path. Exit code 0 on success, 1 on any failure.
/// </summary>
internal static class ShotCommand
{
    public static readonly IReadOnlySet<string> Options = new HashSet<string>(StringComparer.Ordinal) { "out", "scene", "after", "window" };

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

        // --window WxH photographs the window itself at that size (bars included) instead of the full canvas.
        var options = new WindowOptions { OpenAudio = false };
        var windowSize = line.Get("window");
        if (windowSize is not null)
        {
            if (!TryParseSize(windowSize, out var width, out var height))
            {
                return Fail("--window takes a size such as 540x960 (each side 160 to 4096)");
            }

            options = options with { Width = width, Height = height };
        }

        // A screenshot has no use for sound, and a machine without a sound card would only print device errors.
        if (!RaylibHost.TryStart(options, profile: null, out var host, out var error))
        {
            return Fail(error);
        }

        using (host)
        {
            using var scene = SceneCatalog.Create(sceneName, host)!;

            if (!Settle(host, scene, after))
            {
                return Fail($"the scene '{sceneName}' did not get ready in time");
            }

            if (windowSize is not null)
            {
                host.Device.Window.CaptureWindowOnNextFrame(output);
                host.RunFrame();
                error = host.Device.Window.WindowCaptureResult ?? "the window was not captured";
                if (error.Length > 0)
                {
                    return Fail(error);
                }
            }
            else if (!host.TrySaveScreenshot(output, out error))
            {
                return Fail(error);
            }
        }

        Console.Out.WriteLine(Path.GetFullPath(output));
        return 0;
    }

    /// <summary>
    /// Runs frames until <paramref name="scene"/> is ready and <paramref name="after"/> more engine seconds have
    /// passed, at least two frames so what the first frame settled is drawn by the second; false when it did not get
    /// ready within <paramref name="readySeconds"/> of wall-clock time past <paramref name="after"/> (so a stalled driver
    /// or server cannot keep the caller waiting) or the window closed.
    /// </summary>
    public static bool Settle(RaylibHost host, IDesktopScene scene, double after, double readySeconds = 30)
    {
        var wall = Stopwatch.StartNew();
        var limit = TimeSpan.FromSeconds(after + readySeconds);
        var readyAt = double.NaN;
        while ((host.Scene.Clock.FrameCount < 2 || double.IsNaN(readyAt) || host.Scene.Clock.Time < readyAt + after) && wall.Elapsed < limit && !host.ShouldStop)
        {
            host.RunFrame();
            if (double.IsNaN(readyAt) && scene.Ready)
            {
                readyAt = host.Scene.Clock.Time;
            }
        }

        return !double.IsNaN(readyAt);
    }

    /// <summary>Reads a window size such as 540x960 (each side 160 to 4096).</summary>
    public static bool TryParseSize(string text, out int width, out int height)
    {
        width = 0;
        height = 0;
        var parts = text.Split('x', 'X');
        return parts.Length == 2 &&
            int.TryParse(parts[0], System.Globalization.CultureInfo.InvariantCulture, out width) &&
            int.TryParse(parts[1], System.Globalization.CultureInfo.InvariantCulture, out height) &&
            width is >= 160 and <= 4096 && height is >= 160 and <= 4096;
    }

    private static int Fail(string message)
    {
        Console.Error.WriteLine("zandori-desktop shot: " + message);
        return 1;
    }
}
