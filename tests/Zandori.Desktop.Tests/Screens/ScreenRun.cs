using Zandori.Desktop.Scenes;
using Zandori.Engine.Raylib.Hosting;
using Zandori.Engine.Raylib.Tests.Support;
using Zandori.Engine.Raylib.Window;

namespace Zandori.Desktop.Tests.Screens;

/// <summary>
/// Shows a scene of the catalogue in the real window, as <c>shot</c> does (its real text measurer and font atlases),
/// and hands the settled host to a check. The window is hidden: the suite's other window tests tap real windows on the same display. Layout works on the 1080 × 1920 canvas and measures text at canvas size
/// whatever the window's size, so one window size sees the layout of every size.
/// </summary>
internal static class ScreenRun
{
    // Engine seconds the scene runs once ready, so entrance animations end; at this time scale they take little real time.
    private const double SettleSeconds = 1;
    private const float SettleTimeScale = 8;

    // A scripted screen signs a player up and walks him through the tour first: a few seconds alone, more on a busy machine.
    private const double ReadySeconds = 90;

    public static void Look(string sceneName, Action<RaylibHost> check)
    {
        WindowThread.Run(
            () =>
            {
                var host = Open();
                using (host)
                {
                    using var scene = SceneCatalog.Create(sceneName, host)!;
                    Assert.True(ShotCommand.Settle(host, scene, 0, ReadySeconds), $"the scene '{sceneName}' did not get ready in {ReadySeconds} s");
                    host.Scene.Clock.TimeScale = SettleTimeScale;
                    Assert.True(ShotCommand.Settle(host, scene, SettleSeconds));
                    check(host);
                }
            },
            TimeSpan.FromSeconds(ReadySeconds + 60));
    }

    // A busy virtual display now and then refuses one GL context (a window test's is closing as this one opens);
    // a few tries a moment apart settle it.
    private static RaylibHost Open()
    {
        var error = string.Empty;
        for (var attempt = 0; attempt < 3; attempt++)
        {
            // Frames are capped at 30 a second: the software renderer of a virtual display would otherwise draw flat out
            // while the scene waits on its server, taking the machine from the suite's other tests.
            if (RaylibHost.TryStart(new WindowOptions { Title = "Zandori screen check", OpenAudio = false, TargetFps = 30, Hidden = true }, profile: null, out var host, out error))
            {
                return host;
            }

            Thread.Sleep(500);
        }

        Assert.Fail(error);
        return null!;
    }
}
