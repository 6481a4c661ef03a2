/*
 * Pins the geometry of a node's rectangle: how anchors, pivot, position and size resolve against
 * the parent, and how rotation, scale and movement carry down to children. Tests build boxes of
 * known size, change a node's rect and compare the result with hand-worked numbers. Y grows
 * downwards, so a smaller Y is nearer the top.
 */
using System.Numerics;
using Zandori.Engine.Rendering;

namespace Zandori.Engine.Tests.Scene;

public class RectTransformTests
{
    /// <summary>
    /// Size is the anchor span times the parent size plus sizeDelta; the pivot then sits at the
    /// anchor point plus anchoredPosition. In the last row the span 0.25 to 0.75 of 1000 gives
    /// width 500, x is 250 + 5 = 255, and pivot y 1 puts the bottom edge at 250, so y is 250 - 60 =
    /// 190.
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, Rect> Cases => new()
    {
        // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta -> rect inside a 1000 x 500 parent at (0, 0)
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(100, 50), new Rect(450, 225, 100, 50) },
        { Vector2.Zero, Vector2.Zero, Vector2.Zero, new(10, 20), new(100, 50), new Rect(10, 20, 100, 50) },
        { Vector2.One, Vector2.One, Vector2.One, new(-10, -20), new(100, 50), new Rect(890, 430, 100, 50) },
        { Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, new(-40, -20), new Rect(20, 10, 960, 480) },
        { new(0, 0), new(1, 0), new(0.5f, 0), new(0, 30), new(0, 80), new Rect(0, 30, 1000, 80) },
        { new(0.25f, 0.5f), new(0.75f, 0.5f), new(0, 1), new(5, 0), new(0, 60), new Rect(255, 190, 500, 60) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void LocalRectFollowsAnchorsPivotPositionAndSize(Vector2 min, Vector2 max, Vector2 pivot, Vector2 position, Vector2 size, Rect expected)
    {
        using var host = TestHost.Create();
        var parent = TestHost.Box(host.Scene.Root, "parent", 0, 0, 1000, 500);
        var child = new Zandori.Engine.Scene.Node("child", parent);
        child.Rect.Set(min, max, pivot, position, size);

        var r = child.Rect.LocalRect;
        Assert.Equal(expected.X, r.X, 3);
        Assert.Equal(expected.Y, r.Y, 3);
        Assert.Equal(expected.Width, r.Width, 3);
        Assert.Equal(expected.Height, r.Height, 3);
    }

    [Fact]
    public void RotationAndScaleOfParentCarryToChildren()
    {
        using var host = TestHost.Create();
        var card = TestHost.Box(host.Scene.Root, "card", 100, 100, 200, 100);
        card.Rect.Pivot = new Vector2(0.5f, 0.5f);
        card.Rect.AnchoredPosition = new Vector2(200, 150); // pivot at (200, 150): rect 100..300 x 100..200
        var corner = TestHost.Box(card, "corner", 0, 0, 20, 20);
        card.Rect.Rotation = 90;
        card.Rect.Scale = new Vector2(2, 2);

        // The card's top-left corner is (-100, -50) from the pivot; scaled by 2 it is (-200, -100), and a quarter turn
        // clockwise on screen takes that to (100, -200).
        var topLeft = card.Rect.LocalToCanvas(new Vector2(100, 100));
        Assert.Equal(300, topLeft.X, 3);
        Assert.Equal(-50, topLeft.Y, 3);
        Assert.Equal(90, corner.Rect.WorldRotation, 3);
        Assert.Equal(new Vector2(2, 2), corner.Rect.WorldScale);
        // The corner box spans (-100, -50) to (-80, -30) from the pivot, which scaling and turning
        // take to canvas x 260..300, y -50..-10. The second point lies where the box would be
        // without the transform.
        Assert.True(corner.Rect.ContainsCanvasPoint(new Vector2(290, -40)));
        Assert.False(corner.Rect.ContainsCanvasPoint(new Vector2(110, 110)));

        var back = card.Rect.CanvasToLocal(topLeft);
        Assert.Equal(100, back.X, 3);
        Assert.Equal(100, back.Y, 3);
    }

    [Fact]
    public void OffsetsMoveOneEdgeOfAStretchedRect()
    {
        using var host = TestHost.Create();
        var parent = TestHost.Box(host.Scene.Root, "parent", 0, 0, 1000, 1000);
        var panel = new Zandori.Engine.Scene.Node("panel", parent);
        panel.Rect.Stretch(10, 20, 30, 40);
        Assert.Equal(new Vector2(10, 20), panel.Rect.OffsetMin);
        Assert.Equal(new Vector2(-30, -40), panel.Rect.OffsetMax);

        // Lift the bottom edge by a keyboard's height; the top stays.
        panel.Rect.OffsetMax = new Vector2(-30, -400);
        // Width is 1000 - 10 - 30 = 960 and height 1000 - 20 - 400 = 580; OffsetMax is negative
        // because it is measured back from the bottom-right corner.
        Assert.Equal(new Rect(10, 20, 960, 580), panel.Rect.LocalRect);
        panel.Rect.OffsetMin = new Vector2(0, 0);
        Assert.Equal(new Rect(0, 0, 970, 600), panel.Rect.LocalRect);
    }

    [Fact]
    public void MovingAParentMovesTheCachedRectsOfItsChildren()
    {
        using var host = TestHost.Create();
        var parent = TestHost.Box(host.Scene.Root, "parent", 0, 0, 400, 400);
        var child = TestHost.Box(parent, "child", 10, 10, 50, 50);
        host.Step();
        Assert.Equal(new Rect(10, 10, 50, 50), child.Rect.WorldRect);

        parent.Rect.AnchoredPosition = new Vector2(100, 200);
        // No step runs between the move and this read, so the rect cached by the earlier read has
        // to be refreshed on demand.
        Assert.Equal(new Rect(110, 210, 50, 50), child.Rect.WorldRect);
    }
}
