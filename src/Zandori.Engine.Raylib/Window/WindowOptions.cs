namespace Zandori.Engine.Raylib.Window;

/// <summary>How the host's window opens. The defaults are the game's: a portrait 540 x 960 window over a 1080 x 1920 canvas.</summary>
public sealed record WindowOptions
{
    /// <summary>The window title.</summary>
    public string Title { get; init; } = "Zandori";

    /// <summary>Initial window width in screen pixels.</summary>
    public int Width { get; init; } = 540;

    /// <summary>Initial window height in screen pixels.</summary>
    public int Height { get; init; } = 960;

    /// <summary>Width of the reference canvas every frame is drawn to.</summary>
    public int CanvasWidth { get; init; } = 1080;

    /// <summary>Height of the reference canvas every frame is drawn to.</summary>
    public int CanvasHeight { get; init; } = 1920;

    /// <summary>Frames per second the loop aims for (0 = as fast as the driver allows).</summary>
    public int TargetFps { get; init; } = 60;

    /// <summary>True to open the audio device (tests of the window alone leave it closed).</summary>
    public bool OpenAudio { get; init; } = true;

    /// <summary>
    /// True to open the window unseen: it draws and measures as usual but takes no place on the display, so a check
    /// of the screens cannot stand in front of another window that a test taps on.
    /// </summary>
    public bool Hidden { get; init; }
}
