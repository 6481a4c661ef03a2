using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Zandori.Engine.Raylib.Window;

/// <summary>
/// The one desktop window. Frames are drawn at the window's own size (<see cref="BeginFrame"/> / <see cref="EndFrame"/>)
/// into a picture the window keeps, then shown one texel per pixel: the renderer maps the 1080 x 1920 canvas through
/// <see cref="Letterbox"/>, so a small window costs only its own pixels, nothing is scaled afterwards, and a frame that
/// changes a little redraws only that part. The whole canvas at full size is drawn on demand into an
/// offscreen texture for PNG export (<see cref="BeginExport"/>). Input events are polled by <see cref="PollEvents"/>,
/// never behind the caller's back. Raylib keeps a single global window, so at most one instance is open at a time.
/// Main thread only: the GL context belongs to the thread that opened the window.
/// </summary>
public sealed class RaylibWindow : IDisposable
{
    // GL blend factors: colour blends as usual, alpha accumulates towards opaque so the picture stays opaque
    // wherever translucent shapes overlap (plain alpha blending would leave holes in the exported picture, and a
    // composited window would show through).
    private const int GlOne = 1;
    private const int GlSrcAlpha = 0x0302;
    private const int GlOneMinusSrcAlpha = 0x0303;
    private const int GlFuncAdd = 0x8006;

    private static readonly Color BarColor = new(12, 8, 8, 255);

    private static int openWindows;

    private RenderTexture2D export;
    private RenderTexture2D picture;
    private bool disposed;
    private string? windowCapturePath;

    private RaylibWindow(WindowOptions options)
    {
        Options = options;
        Letterbox = Letterbox.Fit(options.CanvasWidth, options.CanvasHeight, options.Width, options.Height);
    }

    /// <summary>The options the window was opened with.</summary>
    public WindowOptions Options { get; }

    /// <summary>How the canvas sits in the window (updated by <see cref="PollEvents"/> and on open).</summary>
    public Letterbox Letterbox { get; private set; }

    /// <summary>The window's current size in screen pixels.</summary>
    public Vector2 ScreenSize => new(GetScreenWidth(), GetScreenHeight());

    /// <summary>True while the window has the keyboard focus.</summary>
    public bool Focused => IsWindowFocused();

    /// <summary>True while the mouse pointer is over the window.</summary>
    public bool CursorInside => IsCursorOnScreen();

    /// <summary>True once the user asked to close the window (its close button; Escape is the game's back key instead).</summary>
    public bool CloseRequested => WindowShouldClose();

    /// <summary>
    /// Opens the window. Returns false with a reason, and opens nothing, when there is no display, another window is
    /// open, or the window library fails to start.
    /// </summary>
    public static bool TryOpen(WindowOptions options, [NotNullWhen(true)] out RaylibWindow? window, out string error)
    {
        ArgumentNullException.ThrowIfNull(options);
        window = null;
        var missing = DisplayCheck.MissingDisplayReason();
        if (missing is not null)
        {
            error = missing;
            return false;
        }

        if (Interlocked.CompareExchange(ref openWindows, 1, 0) != 0)
        {
            error = "a window is already open (raylib supports one per process)";
            return false;
        }

        SetTraceLogLevel(TraceLogLevel.Warning);
        SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | (options.Hidden ? ConfigFlags.HiddenWindow : 0));
        InitWindow(options.Width, options.Height, options.Title);
        if (!IsWindowReady())
        {
            Volatile.Write(ref openWindows, 0);
            error = "the window could not be opened (no usable OpenGL 3.3 display)";
            return false;
        }

        SetWindowMinSize(180, 320);
        SetExitKey(KeyboardKey.Null);

        // The host paces frames itself: raylib's own pacing would draw every frame and spin while it waits.
        SetTargetFPS(0);
        window = new RaylibWindow(options);
        error = string.Empty;
        return true;
    }

    /// <summary>Takes the window system's events (input, resizing, the close button) and refits the letterbox.</summary>
    public void PollEvents()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        PollInputEvents();
        Letterbox = Letterbox.Fit(Options.CanvasWidth, Options.CanvasHeight, GetScreenWidth(), GetScreenHeight());
    }

    /// <summary>
    /// Starts a frame. Draws until <see cref="EndFrame"/> land in the window's picture, a texture of the window's size
    /// kept between frames (the renderer maps canvas units through <see cref="Letterbox"/>), so a frame may draw only
    /// the part that changed. <paramref name="whole"/> clears the picture to the bar colour first. Returns false when
    /// the picture was made anew (first frame, resized window): that frame must be drawn whole.
    /// </summary>
    public bool BeginFrame(bool whole)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        var width = Math.Max(1, GetScreenWidth());
        var height = Math.Max(1, GetScreenHeight());
        var kept = picture.Id != 0 && picture.Texture.Width == width && picture.Texture.Height == height;
        if (!kept)
        {
            if (picture.Id != 0)
            {
                UnloadRenderTexture(picture);
            }

            picture = LoadRenderTexture(width, height);
        }

        BeginTextureMode(picture);
        if (whole || !kept)
        {
            ClearBackground(BarColor);
        }

        BeginCanvasBlend();
        return kept;
    }

    /// <summary>Ends the frame and shows the picture (a window capture asked for is taken first). Polls no events.</summary>
    public void EndFrame()
    {
        EndBlendMode();
        EndTextureMode();
        BeginDrawing();

        // Render textures are stored bottom-up: a negative source height shows them upright, one texel per pixel. The
        // picture is opaque, so it is copied without blending (half the work for a software renderer).
        var size = new Vector2(picture.Texture.Width, picture.Texture.Height);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        DrawTextureRec(picture.Texture, new Rectangle(0, 0, size.X, -size.Y), Vector2.Zero, Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        if (windowCapturePath is { } capture)
        {
            // The back buffer holds the frame only until the swap, so it is read here, once the batched draws have
            // reached it.
            windowCapturePath = null;
            Rlgl.DrawRenderBatchActive();
            var image = LoadImageFromScreen();
            WindowCaptureResult = Export(ref image, capture);
            UnloadImage(image);
        }

        Rlgl.DrawRenderBatchActive();
        SwapScreenBuffer();
    }

    /// <summary>
    /// The outcome of the last window capture: null while none finished, otherwise an empty string on success or the
    /// reason it failed.
    /// </summary>
    public string? WindowCaptureResult { get; private set; }

    /// <summary>
    /// Asks the next <see cref="EndFrame"/> to write what the window shows (letterbox bars included, at the window's
    /// size) as a PNG file; <see cref="WindowCaptureResult"/> tells how it went. For checking the scaling itself; the
    /// whole canvas is what an export writes.
    /// </summary>
    public void CaptureWindowOnNextFrame(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        windowCapturePath = path;
        WindowCaptureResult = null;
    }

    /// <summary>
    /// Starts drawing the whole canvas at its full size into an offscreen texture, for <see cref="EndExport"/> to
    /// write. Call between frames. False with a reason when the texture could not be made.
    /// </summary>
    public bool BeginExport(out string error)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        export = LoadRenderTexture(Options.CanvasWidth, Options.CanvasHeight);
        if (!IsRenderTextureValid(export))
        {
            export = default;
            error = $"the {Options.CanvasWidth}x{Options.CanvasHeight} canvas could not be created";
            return false;
        }

        BeginTextureMode(export);
        BeginCanvasBlend();
        error = string.Empty;
        return true;
    }

    /// <summary>
    /// Ends an export begun by <see cref="BeginExport"/> and writes it as a PNG file, creating its folder; releases the
    /// texture. Returns false with a reason when the file could not be written.
    /// </summary>
    public bool EndExport(string path, out string error)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        EndBlendMode();
        EndTextureMode();
        var image = LoadImageFromTexture(export.Texture);
        try
        {
            ImageFlipVertical(ref image);
            error = Export(ref image, path);
            return error.Length == 0;
        }
        finally
        {
            UnloadImage(image);
            UnloadRenderTexture(export);
            export = default;
        }
    }

    private static void BeginCanvasBlend()
    {
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        BeginBlendMode(BlendMode.CustomSeparate);
    }

    // Writes an image as an opaque PNG, creating the folder; returns "" or the reason it failed. By reference: the
    // format change replaces the pixel buffer, and the caller unloads the new one.
    private static string Export(ref Image image, string path)
    {
        if (!path.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
        {
            return $"a screenshot is a PNG file; '{path}' does not end in .png";
        }

        var fullPath = Path.GetFullPath(path);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(fullPath)!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"cannot create the folder of '{fullPath}': {e.Message}";
        }

        ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
        return ExportImage(image, fullPath) ? string.Empty : $"could not write '{fullPath}'";
    }

    /// <summary>Closes the window. Call after every texture, font and sound is released.</summary>
    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        if (picture.Id != 0)
        {
            UnloadRenderTexture(picture);
        }

        CloseWindow();
        Volatile.Write(ref openWindows, 0);
    }
}
