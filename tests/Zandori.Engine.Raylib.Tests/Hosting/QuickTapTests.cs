/*
 * Sends real mouse taps through xdotool to a visible window and counts the clicks a button
 * reports. The window thread opens the host, builds the button and keeps ticking while a shell
 * process does the tapping; the count is compared after that thread has ended. It needs a display,
 * sh and xdotool.
 */
using System.Diagnostics;
using System.Numerics;
using Zandori.Engine.Raylib.Hosting;
using Zandori.Engine.Raylib.Tests.Support;
using Zandori.Engine.Raylib.Window;
using Zandori.Engine.Scene;
using Zandori.Engine.UI;

namespace Zandori.Engine.Raylib.Tests.Hosting;

[Collection(WindowCollection.Name)]
public sealed class QuickTapTests
{
    /// <summary>
    /// Longer than the 30 s the tick loop allows the script, so a stuck script ends in the count
    /// check before this limit is reached.
    /// </summary>
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);

    [WindowFact]
    public void Taps_shorter_than_a_frame_each_click_the_button_under_them()
    {
        const int taps = 5;
        // A fresh title for each run, because xdotool finds the window by name.
        var title = "zandori-tap-" + Guid.NewGuid().ToString("N")[..8];
        // Written on the window thread and read only after Run has joined it, so it needs no lock.
        var clicks = 0;
        WindowThread.Run(
            () =>
            {
                var options = new WindowOptions { Title = title, Width = 270, Height = 480, OpenAudio = false, TargetFps = 60 };
                Assert.True(RaylibHost.TryStart(options, null, out var host, out var error), error);
                using (host)
                {
                    var node = new Node("Target", host.Scene.Root);
                    // The button fills the 1080 × 1920 canvas, so the tap at 135, 240, the middle
                    // of the 270 × 480 window, lands on it.
                    node.Rect.Place(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(1080, 1920));
                    node.AddComponent<Image>();
                    node.AddComponent<Button>().Clicked += () => clicks++;
                    for (var i = 0; i < 10; i++)
                    {
                        host.Tick();
                    }

                    // Each tap is pressed and released 6 ms apart, well inside one 16 ms frame, while the loop runs
                    // as the game's does. The window is raised before each tap: other tests' windows share the
                    // display, and a real tap goes to whichever window is on top under the pointer.
                    var script = $"id=$(xdotool search --sync --name '{title}' | head -n 1); xdotool windowraise \"$id\"; xdotool mousemove --window \"$id\" 135 240; sleep 0.2; " +
                        string.Concat(Enumerable.Repeat("xdotool windowraise \"$id\"; xdotool mousemove --window \"$id\" 135 240; xdotool mousedown 1; sleep 0.006; xdotool mouseup 1; sleep 0.25; ", taps));
                    using var driver = Process.Start(new ProcessStartInfo("sh", ["-c", script]) { UseShellExecute = false })!;
                    var wall = Stopwatch.StartNew();
                    while (!driver.HasExited && wall.Elapsed < TimeSpan.FromSeconds(30))
                    {
                        host.Tick();
                    }

                    // The script may exit before its last release has been handled; these frames
                    // still pick it up.
                    for (var i = 0; i < 10; i++)
                    {
                        host.Tick();
                    }
                }
            },
            Timeout);
        // Exact, so a tap counted twice fails just as a lost one does.
        Assert.Equal(taps, clicks);
    }
}
