using System.Diagnostics.CodeAnalysis;
using Zandori.Engine.Input;
using Zandori.Engine.Media;
using Zandori.Engine.Platform;
using Zandori.Engine.Raylib.Audio;
using Zandori.Engine.Raylib.Drawing;
using Zandori.Engine.Raylib.Fonts;
using Zandori.Engine.Raylib.Input;
using Zandori.Engine.Raylib.Platform;
using Zandori.Engine.Raylib.Window;
using Zandori.Engine.Rendering;

namespace Zandori.Engine.Raylib.Hosting;

/// <summary>
/// Everything the engine needs from the desktop, built on one raylib window: the renderer, the text measurer, the
/// media backend, the input source and the platform. It owns every native resource and releases them in order on
/// <see cref="Dispose"/> (sounds, textures and font atlases before the window). <see cref="RaylibHost"/> runs a scene
/// on it; tests and tools may draw lists on it directly with <see cref="RunFrame(DrawList)"/>. Main thread only: create, run
/// frames and dispose on the same thread.
/// </summary>
public sealed class RaylibDevice : IDisposable
{
    private readonly RaylibWindow window;
    private readonly FontCache fonts;
    private readonly RaylibAudioOutput audio;
    private readonly RaylibMediaBackend media;
    private readonly RaylibRenderer renderer;
    private readonly FrameRenderer frameRenderer;
    private readonly DrawList shown = new();
    private Letterbox shownPlacement;
    private long shownReleases = -1;
    private bool disposed;

    private RaylibDevice(RaylibWindow window, string? profile)
    {
        this.window = window;
        fonts = new FontCache();
        audio = window.Options.OpenAudio ? RaylibAudioOutput.Open() : RaylibAudioOutput.Silent();
        media = new RaylibMediaBackend(audio);
        renderer = new RaylibRenderer(fonts, media);
        frameRenderer = new FrameRenderer(this);
        TextMeasurer = new RaylibTextMeasurer(fonts);
        Input = new RaylibInputSource(window);
        Platform = new DesktopPlatform(window, profile);
    }

    /// <summary>The window.</summary>
    public RaylibWindow Window => window;

    /// <summary>
    /// Draws a frame's list into the window at its size and shows it: one call is one whole frame (drawing, buffer
    /// swap, audio upkeep). Input events are polled by the host, before the frame.
    /// </summary>
    public IRenderer Renderer => frameRenderer;

    /// <summary>Measures text with the font atlases the renderer uses.</summary>
    public ITextMeasurer TextMeasurer { get; }

    /// <summary>Makes textures and sounds; owns their native handles.</summary>
    public IMediaBackend Media => media;

    /// <summary>The window's pointer, wheel, keys and typed characters.</summary>
    public IInputSource Input { get; }

    /// <summary>Clipboard, opener, folders and quitting.</summary>
    public IPlatform Platform { get; }

    /// <summary>The font atlases (exposed for diagnostics: how many sizes are rasterised).</summary>
    public FontCache Fonts => fonts;

    /// <summary>True once the window's close button was pressed or the game asked to quit.</summary>
    public bool ShouldClose => window.CloseRequested || Platform.QuitRequested;

    /// <summary>
    /// Opens the window and builds the host. Returns false with a reason fit for the user (no display, no OpenGL)
    /// and leaves nothing open.
    /// </summary>
    public static bool TryStart(WindowOptions options, string? profile, [NotNullWhen(true)] out RaylibDevice? device, out string error)
    {
        device = null;
        if (!RaylibWindow.TryOpen(options, out var window, out error))
        {
            return false;
        }

        try
        {
            device = new RaylibDevice(window, profile);
        }
        catch
        {
            // Nothing else owns the window yet; it must not outlive a failed start.
            window.Dispose();
            throw;
        }

        return true;
    }

    /// <summary>
    /// Takes the window system's events (input, resizing, the close button). Call before each frame, and while idle
    /// between frames; the frame after it reads what it took.
    /// </summary>
    public void PollEvents() => window.PollEvents();

    /// <summary>
    /// True when the window already shows exactly what <paramref name="list"/> draws, at the window's current size:
    /// drawing it again would change no pixel.
    /// </summary>
    public bool Shows(DrawList list)
    {
        ArgumentNullException.ThrowIfNull(list);
        return shownReleases == media.ReleasedTextures && shownPlacement == window.Letterbox && shown.ContentEquals(list);
    }

    /// <summary>Where the canvas sat in the window when the last frame was drawn.</summary>
    public Letterbox ShownPlacement => shownPlacement;

    /// <summary>Draws <paramref name="list"/> as one whole frame and shows it. Does not wait: the host paces frames.</summary>
    public void RunFrame(DrawList list) => RunFrame(list, partial: false);

    /// <summary>
    /// Draws <paramref name="list"/> and shows it; with <paramref name="partial"/>, only the part of the window where
    /// it differs from the frame shown, when that is a small part (<see cref="Damage"/>). Does not wait.
    /// </summary>
    public void RunFrame(DrawList list, bool partial)
    {
        ArgumentNullException.ThrowIfNull(list);
        ObjectDisposedException.ThrowIf(disposed, this);
        var placement = window.Letterbox;
        var region = partial && shownPlacement == placement && shownReleases == media.ReleasedTextures
            ? Damage.Between(shown, list, 2 / placement.Scale)
            : null;
        if (!window.BeginFrame(whole: region is null))
        {
            region = null;
        }

        renderer.Render(list, placement, exact: false, region);
        window.EndFrame();
        shown.CopyFrom(list);
        shownPlacement = window.Letterbox;
        shownReleases = media.ReleasedTextures;
        audio.Update();
        fonts.EndFrame();
    }

    /// <summary>Keeps the audio streams fed on a frame that draws nothing.</summary>
    public void UpdateAudio() => audio.Update();

    /// <summary>
    /// Writes the whole canvas of the last frame shown, at its full size whatever the window's size, as a PNG file
    /// (it is drawn again offscreen for that). Call between frames. False with a reason when it could not be written.
    /// </summary>
    public bool TrySaveScreenshot(string path, out string error)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (!window.BeginExport(out error))
        {
            return false;
        }

        var options = window.Options;
        renderer.Render(shown, Letterbox.Fit(options.CanvasWidth, options.CanvasHeight, options.CanvasWidth, options.CanvasHeight), exact: true);
        return window.EndExport(path, out error);
    }

    /// <summary>Releases sounds, textures and fonts, closes the audio device, then closes the window.</summary>
    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        audio.Dispose();
        media.Dispose();
        fonts.Dispose();
        window.Dispose();
    }

    private sealed class FrameRenderer(RaylibDevice device) : IRenderer
    {
        public void Render(DrawList list) => device.RunFrame(list);
    }
}
