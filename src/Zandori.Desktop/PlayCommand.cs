using System.Runtime.InteropServices;
using Zandori.Desktop.Embedded;
using Zandori.Desktop.Scenes;
using Zandori.Engine.Raylib.Platform;
using Zandori.Engine.Raylib.Hosting;
using Zandori.Engine.Raylib.Window;

namespace Zandori.Desktop;

/// <summary>
/// <c>play [--server URL] [--profile NAME] [--scene NAME]</c>: opens the game window until it is closed. Without
/// <c>--server</c> the game runs against an embedded server whose data lives in the profile's data folder; a second
/// client can join it with <c>--server</c> and the address printed at start. <c>--scene</c> shows a desktop scene
/// (the control gallery, a scripted screen) instead of the game. <c>--server</c> may list a cluster's gateways,
/// comma-separated: the game connects to the first and moves on to the next when one cannot be reached.
/// </summary>
internal static class PlayCommand
{
    public static readonly IReadOnlySet<string> Options = new HashSet<string>(StringComparer.Ordinal) { "profile", "server", "scene" };

    /// <summary>Set to 1, <c>play</c> prints "zandori: first frame" once the window shows its first frame (start-up timing).</summary>
    public const string FirstFrameMark = "ZANDORI_FIRST_FRAME_MARK";

    public static int Run(CommandLine line)
    {
        var sceneName = line.Get("scene");
        if (sceneName is not null && !SceneCatalog.Exists(sceneName))
        {
            Console.Error.WriteLine($"zandori-desktop play: unknown scene '{sceneName}'");
            return 1;
        }

        var servers = new List<Uri>();
        foreach (var address in (line.Get("server") ?? string.Empty).Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (!Uri.TryCreate(address, UriKind.Absolute, out var one) || one.Scheme is not ("ws" or "wss" or "http" or "https"))
            {
                Console.Error.WriteLine($"zandori-desktop play: --server takes ws://HOST:PORT (or http://), or several comma-separated, not '{address}'");
                return 1;
            }

            servers.Add(one);
        }

        var server = servers.FirstOrDefault();

        // The embedded server starts on the thread pool while the window opens.
        var dataFolder = DesktopPlatform.UserDataFolderOf(line.Get("profile"));
        var starting = sceneName is null && server is null ? Task.Run(() => EmbeddedGameServer.StartAsync(Path.Combine(dataFolder, "server"))) : null;
        if (!RaylibHost.TryStart(new WindowOptions(), line.Get("profile"), out var host, out var error))
        {
            Console.Error.WriteLine("zandori-desktop play: " + error);
            StopUnused(starting);
            return 1;
        }

        using (host)
        {
            IDesktopScene scene;
            try
            {
                scene = sceneName is null
                    ? new GameScene(host, server, host.Scene.Platform.UserDataFolder, keepSession: true, starting: starting, otherServers: servers.Skip(1).ToList())
                    : SceneCatalog.Create(sceneName, host)!;
            }
            catch (IOException e)
            {
                Console.Error.WriteLine("zandori-desktop play: the embedded server could not start: " + e.Message);
                return 1;
            }

            using (scene)
            using (StopOnSignals(host))
            {
                if (Environment.GetEnvironmentVariable(FirstFrameMark) == "1")
                {
                    host.FirstFrameShown += () => Console.Out.WriteLine("zandori: first frame");
                }

                return host.Run();
            }
        }
    }

    // A server started for a window that then failed to open.
    private static void StopUnused(Task<EmbeddedGameServer>? starting)
    {
        try
        {
            starting?.GetAwaiter().GetResult().DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(10));
        }
        catch (IOException)
        {
            // It did not start either; nothing to stop.
        }
    }

    // A termination or interrupt signal closes the window as its close button does: the loop ends after the frame in
    // progress, and the scene and session are closed on the way out. The signal's default (killing the process at
    // once) is cancelled; a second signal while closing is honoured by the runtime as usual.
    private static Signals StopOnSignals(RaylibHost host)
    {
        var stopping = 0;
        void Stop(PosixSignalContext context)
        {
            if (Interlocked.Exchange(ref stopping, 1) == 0)
            {
                context.Cancel = true;
                Console.Error.WriteLine($"zandori: {context.Signal} received; closing");
                host.RequestStop();
            }
        }

        return new Signals(
            PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop),
            PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop));
    }

    private sealed class Signals(params PosixSignalRegistration[] registrations) : IDisposable
    {
        public void Dispose()
        {
            foreach (var registration in registrations)
            {
                registration.Dispose();
            }
        }
    }
}
