/*
 * Builds scroll views in a headless host and checks where their content ends up. Each test places
 * a view, steps the host so layout runs, then feeds it pointer or wheel input or reads the draw
 * list. Positions are read from the content's anchored position, which is 0 at the start of the
 * list and goes negative as it scrolls, down to minus the part that does not fit. The normalized
 * position gives the same offset as a share of that range, from 0 to 1.
 */
using System.Numerics;
using Zandori.Engine.Hosting;
using Zandori.Engine.UI;

namespace Zandori.Engine.Tests.UI;

public class ScrollViewTests
{
    /// <summary>
    /// The viewport covers x 0 to 500 and y 100 to 500, so pointer positions in the tests must
    /// start inside that area. The final step lays the rows out, which lets callers read sizes at
    /// once.
    /// </summary>
    private static ScrollView List(HeadlessHost host, int rows)
    {
        var scroll = UiBuilder.ScrollView(host.Scene.Root, "list", spacing: 10);
        scroll.Node.Rect.Place(Vector2.Zero, Vector2.Zero, new Vector2(0, 100), new Vector2(500, 400));
        // Without inertia the content rests where the drag leaves it, so exact positions can be
        // asserted.
        scroll.Inertia = false;
        for (var i = 0; i < rows; i++)
        {
            UiBuilder.Panel(scroll.Content!, "row" + i, Zandori.Engine.Rendering.Color.White).Node.AddComponent<LayoutElement>().PreferredHeight = 90;
        }

        host.Step();
        return scroll;
    }

    [Fact]
    public void ContentGrowsWithRowsAndDraggingStopsAtBothEnds()
    {
        using var host = TestHost.Create();
        var scroll = List(host, 10); // 10 x 90 + 9 x 10 = 990 tall in a 400 viewport
        Assert.Equal(990, scroll.Content!.Rect.LocalRect.Height, 1);

        host.Drag(new Vector2(250, 200), new Vector2(250, 1900), steps: 5);
        Assert.Equal(0, scroll.Content.Rect.AnchoredPosition.Y, 1);

        // The pointer travels 2450 units, but only 990 - 400 = 590 are hidden, so the content
        // stops there.
        host.Drag(new Vector2(250, 450), new Vector2(250, -2000), steps: 5);
        Assert.Equal(-590, scroll.Content.Rect.AnchoredPosition.Y, 1);
        Assert.Equal(1, scroll.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void WheelScrollsAndShortContentStaysAtTheTop()
    {
        using var host = TestHost.Create();
        var scroll = List(host, 10);
        host.Input.MoveTo(new Vector2(250, 300));
        host.Input.Scroll(-2);
        host.Step();
        // Holds only while two notches add up to less than the 590 available; beyond that the end
        // would clamp the result.
        Assert.Equal(-2 * scroll.ScrollSensitivity, scroll.Content!.Rect.AnchoredPosition.Y, 1);

        // Half of the 590 range is 295, and it is applied by the setter without a step.
        scroll.VerticalNormalizedPosition = 0.5f;
        Assert.Equal(-295, scroll.Content.Rect.AnchoredPosition.Y, 1);

        // Rows removed: the content shrinks below the viewport and is pulled back to the top.
        scroll.Content.DestroyChildren();
        host.Step(2);
        Assert.Equal(0, scroll.Content.Rect.AnchoredPosition.Y, 1);
        host.Input.Scroll(-3);
        host.Step();
        Assert.Equal(0, scroll.Content.Rect.AnchoredPosition.Y, 1);
    }

    [Fact]
    public void RowsOutsideTheViewportAreClippedAndCulled()
    {
        using var host = TestHost.Create();
        List(host, 50);
        var list = host.Scene.DrawList;
        var clips = 0;
        var quads = 0;
        foreach (var c in list.Commands)
        {
            clips += c.Kind == Zandori.Engine.Rendering.DrawCommandKind.PushClip ? 1 : 0;
            quads += c.Kind == Zandori.Engine.Rendering.DrawCommandKind.Quad ? 1 : 0;
        }

        Assert.Equal(1, clips);
        // Row 4 starts at exactly 400, on the viewport's edge, and counts as outside.
        Assert.Equal(4, quads); // rows start every 100 units: 0..3 are inside the 400-unit viewport, the other 46 are culled
    }

    [Fact]
    public void HorizontalListsScrollSidewaysOnly()
    {
        using var host = TestHost.Create();
        var scroll = UiBuilder.ScrollView(host.Scene.Root, "chips", spacing: 0, horizontal: true);
        scroll.Node.Rect.Place(Vector2.Zero, Vector2.Zero, new Vector2(0, 100), new Vector2(500, 100));
        scroll.Inertia = false;
        for (var i = 0; i < 10; i++)
        {
            UiBuilder.Panel(scroll.Content!, "chip" + i, Zandori.Engine.Rendering.Color.White).Node.AddComponent<LayoutElement>().PreferredWidth = 100;
        }

        host.Step();
        Assert.Equal(1000, scroll.Content!.Rect.LocalRect.Width, 1);
        // The pointer moves 300 left and 250 down; the vertical part must be ignored. With 1000 -
        // 500 = 500 units of range, 300 gives 0.6.
        host.Drag(new Vector2(450, 150), new Vector2(150, 400), steps: 5);
        Assert.Equal(-300, scroll.Content.Rect.AnchoredPosition.X, 1);
        Assert.Equal(0, scroll.Content.Rect.AnchoredPosition.Y, 1);
        Assert.Equal(0.6f, scroll.HorizontalNormalizedPosition, 3);
    }
}
