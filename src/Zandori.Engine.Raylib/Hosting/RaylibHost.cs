using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;
using Zandori.Engine.Hosting;
using Zandori.Engine.Input;
using Zandori.Engine.Raylib.Window;
using Zandori.Engine.Scene;

namespace Zandori.Engine.Raylib.Hosting;

/// <summary>
/// Runs a scene in the desktop window. <see cref="Run"/> draws only when something changed: each tick (at most
/// <see cref="TargetFps"/> a second) it takes the window's events and runs a scene frame only when there was input,
/// queued main-thread work (tree events, task results), the window changed, or the scene has work due (an animation or
/// a routine whose wait ends); and it draws that frame only when its draw list differs from what the window shows. An
/// idle window sleeps between ticks. <see cref="RunFrame"/> instead always runs and draws one frame (screenshots,
/// tests). Scene frames advance by the real time since the last one (the first as 0; stalls and idle gaps are not
/// clamped, so engine time keeps up with the server's). Owns the <see cref="Device"/> and closes it on
/// <see cref="GameHost.Dispose()"/>. Main thread only, except <see cref="GameHost.RequestStop"/>.
/// </summary>
public sealed class RaylibHost : GameHost
{
    private static readonly TimeSpan InputSlice = TimeSpan.FromMilliseconds(5);
    private readonly BufferedInputSource input;
    private readonly FramePacer pacer;
    private readonly Stopwatch wall = Stopwatch.StartNew();
    private double lastSceneFrame = double.NaN;
    private double sceneDueAt;
    private bool drawAgain;
    private bool wasFocused;
    private bool wasHovered;

    private RaylibHost(RaylibDevice device, SceneRoot scene, BufferedInputSource input)
        : base(scene, device.Renderer)
    {
        Device = device;
        this.input = input;
        pacer = new FramePacer(() => wall.Elapsed.TotalSeconds, SleepWatchingInput) { Rate = device.Window.Options.TargetFps };
    }

    /// <summary>The window and its services.</summary>
    public RaylibDevice Device { get; }

    /// <summary>Frames per second at most (0: no cap). Starts at the window options' value.</summary>
    public int TargetFps
    {
        get => pacer.Rate;
        set => pacer.Rate = value;
    }

    /// <summary>True to draw every tick of <see cref="Tick"/> even when nothing changed (measuring the drawing itself).</summary>
    public bool AlwaysDraw { get; set; }

    /// <summary>Scene frames run so far.</summary>
    public long ScenesRun { get; private set; }

    /// <summary>Frames drawn into the window so far.</summary>
    public long FramesDrawn { get; private set; }

    /// <summary>Raised after the first frame reaches the window.</summary>
    public event Action? FirstFrameShown;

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

        var input = new BufferedInputSource(device.Input);
        var scene = new SceneRoot(input, device.TextMeasurer, device.Platform, device.Media);
        host = new RaylibHost(device, scene, input);
        return true;
    }

    /// <summary>Waits for the frame cap, then runs and draws one frame whatever changed.</summary>
    public void RunFrame()
    {
        var now = pacer.WaitForTick();
        Device.PollEvents();
        RunScene(now);
        Draw(partial: false);
    }

    /// <summary>
    /// One iteration of <see cref="Run"/>: waits for the next tick, takes the window's events, and runs and draws a
    /// frame only if something changed. Returns true when it drew.
    /// </summary>
    public bool Tick()
    {
        var now = pacer.WaitForTick();
        Device.PollEvents();
        // Gaining the focus or the pointer, the window is drawn again whatever changed: the picture of a window just
        // uncovered on a desktop without a compositor may have been lost.
        var focused = Device.Window.Focused;
        var hovered = Device.Window.CursorInside;
        var windowChanged = (focused && !wasFocused) || (hovered && !wasHovered);
        wasFocused = focused;
        wasHovered = hovered;
        var stale = drawAgain || windowChanged;
        var woke = input.Peek() | stale || AlwaysDraw || now >= sceneDueAt || Scene.Dispatcher.PendingCount > 0 ||
            Device.Window.Letterbox != Device.ShownPlacement;
        if (!woke)
        {
            Device.UpdateAudio();
            return false;
        }

        var atlases = Device.Fonts.AtlasCount;
        RunScene(now);
        if (!stale && !AlwaysDraw && Device.Shows(Scene.DrawList))
        {
            Device.UpdateAudio();
            return false;
        }

        Draw(partial: !stale && !AlwaysDraw);

        // A frame that rasterised a new text size may have drawn other new sizes from a stand-in for now; the next
        // tick draws them properly.
        drawAgain = Device.Fonts.AtlasCount != atlases;
        return true;
    }

    /// <inheritdoc />
    public override int Run()
    {
        while (!ShouldStop)
        {
            Tick();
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

    // Raylib keeps only the button's state between two polls of the window's events, so a click pressed and released
    // inside one wait would leave no trace. While the pointer is over the window (where a click can land) the wait
    // therefore takes the events every few milliseconds and ends as soon as the input differs from what the last frame
    // got: the press is held for that frame, and the release reaches the next one. Only clicks shorter than the slice
    // can still be missed; with the pointer elsewhere the wait is one sleep, so an idle window stays cheap.
    private void SleepWatchingInput(TimeSpan wait)
    {
        if (!Device.Window.CursorInside)
        {
            Thread.Sleep(wait);
            return;
        }

        var until = wall.Elapsed + wait;
        while (true)
        {
            var left = until - wall.Elapsed;
            if (left <= TimeSpan.Zero)
            {
                return;
            }

            Thread.Sleep(left < InputSlice ? left : InputSlice);
            Device.PollEvents();
            if (input.Peek())
            {
                return;
            }
        }
    }

    private void RunScene(double now)
    {
        var seconds = double.IsNaN(lastSceneFrame) ? 0 : now - lastSceneFrame;
        lastSceneFrame = now;
        RunSceneFrame(seconds);
        ScenesRun++;

        // Nothing due: the next frame waits for input or queued work (or the refresh). A frozen clock never wakes a
        // timed routine.
        var work = Scene.TimeUntilWork();
        var scale = Scene.Clock.TimeScale;
        sceneDueAt = work <= 0 ? now : scale > 0 ? now + (work / scale) : double.PositiveInfinity;
    }

    private void Draw(bool partial)
    {
        Device.RunFrame(Scene.DrawList, partial);
        if (++FramesDrawn == 1)
        {
            FirstFrameShown?.Invoke();
        }
    }
}
