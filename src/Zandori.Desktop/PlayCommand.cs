using Zandori.Desktop.Scenes;
using Zandori.Engine.Raylib.Hosting;
using Zandori.Engine.Raylib.Window;

namespace Zandori.Desktop;

/// <summary>
/// <c>play [--profile NAME] [--server URL]</c>: opens the game window until it is closed. Until the game's screens
/// exist it shows the control gallery.
/// </summary>
internal static class PlayCommand
{
    public static readonly IReadOnlySet<string> Options = new HashSet<string>(StringComparer.Ordinal) { "profile", "server", "scene" };

    public static int Run(CommandLine line)
    {
        var sceneName = line.Get("scene") ?? SceneCatalog.Default;
        if (!SceneCatalog.Exists(sceneName))
        {
            Console.Error.WriteLine($"zandori-desktop play: unknown scene '{sceneName}'");
            return 1;
        }

        if (!RaylibHost.TryStart(new WindowOptions(), line.Get("profile"), out var host, out var error))
        {
            Console.Error.WriteLine("zandori-desktop play: " + error);
            return 1;
        }

        using (host)
        {
            using var scene = SceneCatalog.Create(sceneName, host)!;
            return host.Run();
        }
    }
}
