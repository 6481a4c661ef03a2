/*
 * Checks a slider from 2 to 6 in whole numbers, both dragged through the headless host and set
 * from code.
 */
using System.Numerics;
using Zandori.Engine.UI;

namespace Zandori.Engine.Tests.UI;

public class SliderTests
{
    [Fact]
    public void WholeNumberSliderRaisesOneEventPerDistinctValue()
    {
        using var host = TestHost.Create();
        var slider = UiBuilder.Slider(host.Scene.Root, "players", 2, 6, wholeNumbers: true, value: 2);
        slider.Node.Rect.Place(Vector2.Zero, Vector2.Zero, new Vector2(100, 500), new Vector2(400, 40));
        var values = new List<float>();
        slider.ValueChanged += values.Add;
        // Layout must run before the drag, because the pointer's position is read against the
        // placed rect.
        host.Step();

        // Press at the left end, drag to the right end in small steps.
        host.Drag(new Vector2(100, 520), new Vector2(500, 520), steps: 40);

        // Forty steps over 400 units move the value by about 0.1 each, yet only a change of the
        // rounded value raises an event. The starting 2 is absent because it never changed.
        Assert.Equal([3f, 4f, 5f, 6f], values);
        Assert.Equal(6, slider.Value);
        Assert.Equal(1, slider.NormalizedValue);
        Assert.Equal(new Vector2(1, 1), slider.FillRect!.Rect.AnchorMax);
    }

    /// <summary>
    /// The slider starts at 5, which no case expects, so an ignored assignment would fail. NaN
    /// falls to the minimum.
    /// </summary>
    [Theory]
    [InlineData(3.4f, 3f)]
    [InlineData(3.5f, 4f)]
    [InlineData(-10f, 2f)]
    [InlineData(99f, 6f)]
    [InlineData(float.NaN, 2f)]
    public void ValuesAreClampedAndRounded(float set, float expected)
    {
        using var host = TestHost.Create();
        var slider = UiBuilder.Slider(host.Scene.Root, "s", 2, 6, wholeNumbers: true, value: 5);
        slider.Value = set;
        Assert.Equal(expected, slider.Value);
    }
}
