/*
 * Checks how the 1080 × 1920 canvas is fitted into windows of other shapes, and how points are
 * converted between the two. The smaller of the two side ratios sets the scale, and the space left
 * over is split evenly into bars.
 */
using System.Numerics;
using Zandori.Engine.Raylib.Window;

namespace Zandori.Engine.Raylib.Tests.Window;

public sealed class LetterboxTests
{
    [Theory]
    [InlineData(540, 960, 0.5f, 0, 0)] // the default window: exact half size, no bars
    [InlineData(1000, 960, 0.5f, 230, 0)] // wide window: bars left and right
    [InlineData(540, 1200, 0.5f, 0, 120)] // tall window: bars top and bottom
    [InlineData(2160, 3840, 2f, 0, 0)] // larger than the canvas
    public void The_canvas_is_scaled_to_fit_and_centred(float windowWidth, float windowHeight, float scale, float offsetX, float offsetY)
    {
        var box = Letterbox.Fit(1080, 1920, windowWidth, windowHeight);

        Assert.Equal(scale, box.Scale, 1e-4f);
        Assert.Equal(offsetX, box.OffsetX, 1e-3f);
        Assert.Equal(offsetY, box.OffsetY, 1e-3f);
    }

    [Fact]
    public void Window_points_map_to_canvas_points_and_back()
    {
        // Scale 0.5 makes the canvas 540 wide, leaving bars of 230, so it spans x from 230 to 770.
        var box = Letterbox.Fit(1080, 1920, 1000, 960);

        Assert.Equal(new Vector2(0, 0), box.ToCanvas(new Vector2(230, 0)));
        Assert.Equal(new Vector2(1080, 1920), box.ToCanvas(new Vector2(770, 960)));
        Assert.Equal(new Vector2(500, 300), box.ToWindow(box.ToCanvas(new Vector2(500, 300))));
        // In the left bar: (100 - 230) / 0.5 gives canvas x = -260, outside the canvas.
        Assert.False(box.Contains(box.ToCanvas(new Vector2(100, 480))));
        Assert.True(box.Contains(box.ToCanvas(new Vector2(500, 480))));
    }

    [Fact]
    public void A_minimised_window_keeps_a_usable_mapping()
    {
        // A plain fit would give scale 0 here, and dividing by it would not be finite. Only
        // finiteness is asserted, not a particular point.
        var box = Letterbox.Fit(1080, 1920, 0, 0);

        var point = box.ToCanvas(new Vector2(10, 10));
        Assert.True(float.IsFinite(point.X) && float.IsFinite(point.Y));
    }
}
