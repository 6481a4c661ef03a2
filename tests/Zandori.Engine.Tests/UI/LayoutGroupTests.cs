/*
 * Pins the pixel results of the vertical, horizontal and grid layout groups and of the content
 * size fitter. Each test builds a small node tree under a headless host's root, sets the group's
 * options, runs a host step and compares the children's local rectangles with sums worked out by
 * hand. The step must come after the setup and again after a later change, since the rectangles
 * are read as that step left them. Positions count from the parent's top-left corner with y
 * growing downwards.
 */
using System.Numerics;
using Zandori.Engine.Rendering;
using Zandori.Engine.Scene;
using Zandori.Engine.UI;

namespace Zandori.Engine.Tests.UI;

public class LayoutGroupTests
{
    /// <summary>
    /// The size given here is what the groups start from: they keep it, add spare space to it or,
    /// in the grid, replace it with the cell size.
    /// </summary>
    private static Node Child(Node parent, string name, float w, float h)
    {
        var node = new Node(name, parent);
        node.Rect.SizeDelta = new Vector2(w, h);
        return node;
    }

    private static Node Container(Zandori.Engine.Hosting.HeadlessHost host, float w, float h) =>
        TestHost.Box(host.Scene.Root, "container", 0, 0, w, h);

    [Fact]
    public void VerticalGroupStacksWithPaddingSpacingAndAlignment()
    {
        using var host = TestHost.Create();
        var box = Container(host, 400, 500);
        var group = box.AddComponent<VerticalLayoutGroup>();
        group.Padding = new RectOffset(10, 20, 30, 40);
        group.Spacing = 5;
        group.ChildAlignment = Alignment.UpperCenter;
        var a = Child(box, "a", 100, 50);
        var b = Child(box, "b", 200, 60);
        var hidden = Child(box, "hidden", 300, 300);
        // Neither this child nor the ignored one may take up room or add a spacing gap; the
        // preferred height checked below counts only a and b.
        hidden.SetActive(false);
        var ignored = Child(box, "ignored", 10, 10);
        ignored.AddComponent<LayoutElement>().IgnoreLayout = true;

        host.Step();
        // Inner width 370 from x = 10: a is centred at 10 + (370 - 100) / 2 = 145.
        Assert.Equal(new Rect(145, 30, 100, 50), a.Rect.LocalRect);
        // b is centred at 10 + (370 - 200) / 2 = 95 and starts below a and one gap, at 30 + 50 + 5
        // = 85.
        Assert.Equal(new Rect(95, 85, 200, 60), b.Rect.LocalRect);
        Assert.Equal(30 + 50 + 5 + 60 + 40, group.GetPreferredHeight(400));
    }

    [Fact]
    public void ControlledChildSizesExpandByFlexibleShares()
    {
        using var host = TestHost.Create();
        var bar = Container(host, 600, 100);
        var group = bar.AddComponent<HorizontalLayoutGroup>();
        group.ControlChildWidth = true;
        group.ControlChildHeight = true;
        // Stretches the children across the bar, so their height of 20 becomes 100.
        group.ChildForceExpandHeight = true;
        group.Spacing = 10;
        var fixedChild = Child(bar, "fixed", 100, 20);
        var grow1 = Child(bar, "grow1", 50, 20);
        var grow3 = Child(bar, "grow3", 50, 20);
        // The child without a flexible width keeps its 100, so the whole spare width goes to these
        // two.
        grow1.AddComponent<LayoutElement>().FlexibleWidth = 1;
        grow3.AddComponent<LayoutElement>().FlexibleWidth = 3;

        host.Step();
        // Spare: 600 - (100 + 50 + 50 + 20) = 380, shared 1:3.
        Assert.Equal(new Rect(0, 0, 100, 100), fixedChild.Rect.LocalRect);
        // Its share is 380 / 4 = 95, so 50 + 95 = 145 wide, after the fixed child and one gap.
        Assert.Equal(new Rect(110, 0, 145, 100), grow1.Rect.LocalRect);
        // Its share is 285, so 50 + 285 = 335 wide; 265 + 335 = 600 ends exactly at the bar's
        // edge.
        Assert.Equal(new Rect(265, 0, 335, 100), grow3.Rect.LocalRect);
    }

    [Fact]
    public void GridFillsRowsWithAFixedColumnCountAndCentresTheBlock()
    {
        using var host = TestHost.Create();
        var board = Container(host, 1000, 1000);
        var grid = board.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(200, 300);
        grid.Spacing = new Vector2(10, 20);
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = 4;
        grid.ChildAlignment = Alignment.MiddleCenter;
        var cells = Enumerable.Range(0, 16).Select(i => Child(board, "cell" + i, 1, 1)).ToList();

        host.Step();
        // Block: 4 x 200 + 3 x 10 = 830 wide, 4 x 300 + 3 x 20 = 1260 tall (taller than the board: starts at the top padding).
        Assert.Equal(new Rect(85, 0, 200, 300), cells[0].Rect.LocalRect);
        // The block's left edge is (1000 - 830) / 2 = 85, and a column step is 200 + 10, giving
        // 295. The fifth cell wraps to the next row, one step of 300 + 20 down.
        Assert.Equal(new Rect(295, 0, 200, 300), cells[1].Rect.LocalRect);
        Assert.Equal(new Rect(85, 320, 200, 300), cells[4].Rect.LocalRect);
        // Last column and last row: 85 + 3 x 210 = 715 and 3 x 320 = 960.
        Assert.Equal(new Rect(715, 960, 200, 300), cells[15].Rect.LocalRect);
        Assert.Equal(1260, grid.GetPreferredHeight(1000));
    }

    [Fact]
    public void ContentSizeFitterGrowsABubbleWithItsWrappedText()
    {
        using var host = TestHost.Create();
        var bubble = TestHost.Box(host.Scene.Root, "bubble", 0, 0, 400, 10);
        bubble.AddComponent<Image>().AsRoundedPanel(Color.White, 20); // the background must not decide the size
        var group = bubble.AddComponent<VerticalLayoutGroup>();
        group.Padding = RectOffset.All(10);
        group.ControlChildWidth = true;
        group.ControlChildHeight = true;
        group.ChildForceExpandWidth = true;
        // Only the height is fitted: the width stays 400, which leaves 380 inside the padding for
        // the text to wrap in.
        bubble.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var text = UiBuilder.Label(bubble, "text", "uno", 40);
        host.Step();
        var oneLine = bubble.Rect.LocalRect.Height;
        Assert.Equal(20 + (40 * Zandori.Engine.Rendering.ApproximateTextMeasurer.LineHeightFactor), oneLine, 2);

        text.Content = "una frase bastante larga que no cabe en una sola línea del globo";
        host.Step();
        // Proves that the text really wrapped; the height formula below would also hold for a
        // single line.
        Assert.True(text.LineCount >= 3);
        Assert.Equal(20 + (text.LineCount * 40 * Zandori.Engine.Rendering.ApproximateTextMeasurer.LineHeightFactor), bubble.Rect.LocalRect.Height, 2);
    }
}
