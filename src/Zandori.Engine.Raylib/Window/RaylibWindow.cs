using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Zandori.Engine.Raylib.Window;

/// <summary>
/// The one desktop window and the canvas render texture behind it. Every frame is drawn into the fixed-size canvas
/// (<see cref="BeginCanvas"/> / <see cref="EndCanvas"/>), then <see cref="Present"/> scales it into the window with
/// letterbox bars. Raylib keeps a single global window, so at most one instance is open at a time.
/// Main thread only: the GL context belongs to the thread that opened the window.
/// </summary>
public sealed class RaylibWindow : IDisposable
{
    // GL blend factors: colour blends as usual, alpha accumulates towards opaque so the canvas stays opaque
    // wherever translucent shapes overlap (plain alpha blending would leave holes in the exported picture).
    private const int GlOne = 1;
    private const int GlSrcAlpha = 0x0302;
    private const int GlOneMinusSrcAlpha = 0x0303;
    private const int GlFuncAdd = 0x8006;

    private static int openWindows;

    // Below this scale plain bilinear filtering skips canvas pixels and text shimmers; mipmaps average them instead.
    private const float MipmapBelowScale = 0.75f;

    private RenderTexture2D canvas;
    private bool mipmapped;
    private bool disposed;
    private string? windowCapturePath;

    private RaylibWindow(WindowOptions options, RenderTexture2D canvas)
    {
        Options = options;
        this.canvas = canvas;
        Letterbox = Letterbox.Fit(options.CanvasWidth, options.CanvasHeight, options.Width, options.Height);
    }

    /// <summary>The options the window was opened with.</summary>
    public WindowOptions Options { get; }

    /// <summary>How the canvas sits in the window this frame (updated by <see cref="Present"/> and on open).</summary>
    public Letterbox Letterbox { get; private set; }

    /// <summary>The window's current size in screen pixels.</summary>
    public Vector2 ScreenSize => new(GetScreenWidth(), GetScreenHeight());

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
        SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        InitWindow(options.Width, options.Height, options.Title);
        if (!IsWindowReady())
        {
            Volatile.Write(ref openWindows, 0);
            error = "the window could not be opened (no usable OpenGL 3.3 display)";
            return false;
        }

        SetWindowMinSize(180, 320);
        SetExitKey(KeyboardKey.Null);
        SetTargetFPS(options.TargetFps);
        var target = LoadRenderTexture(options.CanvasWidth, options.CanvasHeight);
        if (!IsRenderTextureValid(target))
        {
            CloseWindow();
            Volatile.Write(ref openWindows, 0);
            error = $"the {options.CanvasWidth}x{options.CanvasHeight} canvas could not be created";
            return false;
        }

        SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        window = new RaylibWindow(options, target);
        error = string.Empty;
        return true;
    }

    /// <summary>Seconds the last frame took (real time, as measured by the window library).</summary>
    public static float FrameSeconds() => GetFrameTime();

    /// <summary>Starts drawing into the canvas; every draw until <see cref="EndCanvas"/> lands there, in canvas units.</summary>
    public void BeginCanvas()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        BeginTextureMode(canvas);
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        BeginBlendMode(BlendMode.CustomSeparate);
    }

    /// <summary>Ends drawing into the canvas.</summary>
    public void EndCanvas()
    {
        EndBlendMode();
        EndTextureMode();
    }

    /// <summary>Draws the canvas into the window, letterboxed, and shows the frame (this also polls input events).</summary>
    public void Present()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        Letterbox = Letterbox.Fit(Options.CanvasWidth, Options.CanvasHeight, GetScreenWidth(), GetScreenHeight());
        FilterForScale(Letterbox.Scale);
        BeginDrawing();
        ClearBackground(new Color(12, 8, 8, 255));

        // Render textures are stored bottom-up, so the source rectangle has a negative height to flip them upright.
        var source = new Rectangle(0, 0, canvas.Texture.Width, -canvas.Texture.Height);
        var destination = new Rectangle(Letterbox.OffsetX, Letterbox.OffsetY, Letterbox.ScreenWidth, Letterbox.ScreenHeight);
        DrawTexturePro(canvas.Texture, source, destination, Vector2.Zero, 0, Color.White);
        if (windowCapturePath is { } capture)
        {
            // The back buffer holds the frame only until the swap inside EndDrawing, so it is read here, once the
            // batched draws have reached it.
            windowCapturePath = null;
            Rlgl.DrawRenderBatchActive();
            var image = LoadImageFromScreen();
            WindowCaptureResult = Export(ref image, capture);
            UnloadImage(image);
        }

        EndDrawing();
    }

    /// <summary>
    /// The outcome of the last window capture: null while none finished, otherwise an empty string on success or the
    /// reason it failed.
    /// </summary>
    public string? WindowCaptureResult { get; private set; }

    /// <summary>
    /// Asks the next <see cref="Present"/> to write what the window shows (letterbox bars included, at the window's
    /// size) as a PNG file; <see cref="WindowCaptureResult"/> tells how it went. For checking the scaling itself; the
    /// canvas is what <see cref="TrySaveCanvas"/> writes.
    /// </summary>
    public void CaptureWindowOnNextFrame(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        windowCapturePath = path;
        WindowCaptureResult = null;
    }

    // Mipmaps are rebuilt from the fresh canvas every frame the window is small, and dropped when it is not, so the
    // filter never samples levels left over from an older frame.
    private void FilterForScale(float scale)
    {
        if (scale < MipmapBelowScale)
        {
            GenTextureMipmaps(ref canvas.Texture);
            if (!mipmapped)
            {
                SetTextureFilter(canvas.Texture, TextureFilter.Trilinear);
                mipmapped = true;
            }
        }
        else if (mipmapped)
        {
            SetTextureFilter(canvas.Texture, TextureFilter.Bilinear);
            mipmapped = false;
        }
    }

    /// <summary>
    /// Writes the whole canvas (at its full size, whatever the window size) as a PNG file, creating its folder.
    /// Call between frames. Returns false with a reason when the file could not be written.
    /// </summary>
    public bool TrySaveCanvas(string path, out string error)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        ArgumentException.ThrowIfNullOrEmpty(path);
        var image = LoadImageFromTexture(canvas.Texture);
        try
        {
            ImageFlipVertical(ref image);
            error = Export(ref image, path);
            return error.Length == 0;
        }
        finally
        {
            UnloadImage(image);
        }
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

    /// <summary>Releases the canvas and closes the window. Call after every texture, font and sound is released.</summary>
    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        UnloadRenderTexture(canvas);
        canvas = default;
        CloseWindow();
        Volatile.Write(ref openWindows, 0);
    }
}
