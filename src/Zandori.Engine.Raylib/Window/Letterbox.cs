using System.Numerics;

namespace Zandori.Engine.Raylib.Window;

/// <summary>
/// Fits the fixed-size canvas into a window of any size, keeping its aspect: the canvas is scaled by
/// <see cref="Scale"/> and centred, leaving bars at the sides or at the top and bottom.
/// </summary>
public readonly record struct Letterbox(float Scale, float OffsetX, float OffsetY, float CanvasWidth, float CanvasHeight)
{
    /// <summary>The largest centred fit of a <paramref name="canvasWidth"/> x <paramref name="canvasHeight"/> canvas into the window.</summary>
    public static Letterbox Fit(float canvasWidth, float canvasHeight, float windowWidth, float windowHeight)
    {
        if (canvasWidth <= 0 || canvasHeight <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(canvasWidth), "The canvas must have an area.");
        }

        // A minimised window reports 0 x 0; keep a tiny positive scale so mapping points back never divides by zero.
        var scale = MathF.Max(MathF.Min(windowWidth / canvasWidth, windowHeight / canvasHeight), 1e-4f);
        var offsetX = (windowWidth - (canvasWidth * scale)) / 2;
        var offsetY = (windowHeight - (canvasHeight * scale)) / 2;
        return new Letterbox(scale, offsetX, offsetY, canvasWidth, canvasHeight);
    }

    /// <summary>Width of the canvas on screen, in window pixels.</summary>
    public float ScreenWidth => CanvasWidth * Scale;

    /// <summary>Height of the canvas on screen, in window pixels.</summary>
    public float ScreenHeight => CanvasHeight * Scale;

    /// <summary>A window point in canvas units (outside the canvas when the point is over a bar).</summary>
    public Vector2 ToCanvas(Vector2 windowPoint) => new((windowPoint.X - OffsetX) / Scale, (windowPoint.Y - OffsetY) / Scale);

    /// <summary>A canvas point in window pixels.</summary>
    public Vector2 ToWindow(Vector2 canvasPoint) => new((canvasPoint.X * Scale) + OffsetX, (canvasPoint.Y * Scale) + OffsetY);

    /// <summary>True when a canvas point lies on the canvas (not over a bar).</summary>
    public bool Contains(Vector2 canvasPoint) =>
        canvasPoint.X >= 0 && canvasPoint.Y >= 0 && canvasPoint.X < CanvasWidth && canvasPoint.Y < CanvasHeight;
}
