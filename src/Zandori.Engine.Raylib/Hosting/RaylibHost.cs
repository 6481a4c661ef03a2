using System.Diagnostics.CodeAnalysis;
using Zandori.Engine.Hosting;
using Zandori.Engine.Raylib.Window;
using Zandori.Engine.Scene;

namespace Zandori.Engine.Raylib.Hosting;

/// <summary>
/// Runs a scene in the desktop window: each frame the scene advances by the real time the last frame took, and its
/// draw list is drawn into the 1080 x 1920 canvas and letterboxed into the window. Owns the <see cref="Device"/> and
/// closes it on <see cref="GameHost.Dispose()"/>. Main thread only.
/// </summary>
public sealed class RaylibHost : GameHost
{
    private bool firstFrame = true;

    private RaylibHost(RaylibDevice device, SceneRoot scene)
        : base(scene, device.Renderer)
    {
        Device = device;
    }

    /// <summary>The window and its services.</summary>
    public RaylibDevice Device { get; }

    /// <summary>
    /// Opens the window and builds a scene on it. Returns false with a reason fit for the user (no display, no OpenGL)
    /// and leaves nothing open.
    /// </summary>
    public static bool TryStart(WindowOptions options, string? profile, [NotNullWhen(true)] out RaylibHost? host, out string error)
    {
        host = null;
        if (!RaylibDevice.TryStart(options, profile, out var device, out error))
        {
            return false;
        }

        var scene = new SceneRoot(device.Input, device.TextMeasurer, device.Platform, device.Media);
        host = new RaylibHost(device, scene);
        return true;
    }

    /// <summary>Runs one frame with the real time the previous one took (the first frame lasts no time).</summary>
    public void RunFrame()
    {
        // The first measured frame spans window creation, not play. Later stalls are not clamped: rounds are timed by
        // the server, and a client whose clock fell behind would show a countdown the others have already finished.
        var seconds = firstFrame ? 0 : RaylibWindow.FrameSeconds();
        firstFrame = false;
        RunFrame(seconds);
    }

    /// <inheritdoc />
    public override int Run()
    {
        while (!ShouldStop)
        {
            RunFrame();
        }

        return 0;
    }

    /// <summary>Writes the whole canvas of the last frame as a PNG file. False with a reason when it could not be written.</summary>
    public bool TrySaveScreenshot(string path, out string error) => Device.TrySaveScreenshot(path, out error);

    /// <inheritdoc />
    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            Device.Dispose();
        }

        base.Dispose(disposing);
    }
}
