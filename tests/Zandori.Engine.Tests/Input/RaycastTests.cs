/*
 * Builds overlapping boxes in a headless scene and checks which of them Input.Raycast returns for
 * a point, and in what order. Target makes a tagged box with an Image for a ray to hit. The tests
 * set up the tree and its flags first, run a Step, and only then cast, so the rays meet the layout
 * of that frame.
 */
using System.Numerics;
using Zandori.Engine.Rendering;
using Zandori.Engine.Scene;
using Zandori.Engine.UI;

namespace Zandori.Engine.Tests.Input;

public class RaycastTests
{
    private static Image Target(Node parent, string name, string tag, float x, float y, float w, float h)
    {
        var node = TestHost.Box(parent, name, x, y, w, h);
        node.Tag = tag;
        return node.AddComponent<Image>();
    }

    [Fact]
    public void ReturnsEveryTargetUnderThePointTopmostFirstWithTagsAndSiblingIndices()
    {
        using var host = TestHost.Create();
        var root = host.Scene.Root;
        var board = Target(root, "board", "board", 0, 0, 1000, 1000);
        Target(board.Node, "card0", "card", 100, 100, 200, 200);
        Target(board.Node, "card1", "card", 150, 150, 200, 200);
        var label = UiBuilder.Label(board.Node, "label", "hi");
        // Stretched over the board and added last, yet missing from the hits below: the label lets
        // rays through to the cards.
        label.Node.Rect.Stretch();
        host.Step();

        // The point lies in both cards, which cover 100 to 300 and 150 to 350 on each axis. The
        // later sibling is on top, so card1 comes first.
        var hits = host.Scene.Input.Raycast(new Vector2(200, 200));
        Assert.Equal(["card1", "card0", "board"], hits.Select(h => h.Node.Name));
        Assert.Equal(["card", "card", "board"], hits.Select(h => h.Tag));
        // The index counts within a target's own parent: card1 is 1 under the board, and the board
        // is 0 under the root.
        Assert.Equal([1, 0, 0], hits.Select(h => h.SiblingIndex));
    }

    [Fact]
    public void InactiveDisabledAndPassThroughTargetsAreSkipped()
    {
        using var host = TestHost.Create();
        var root = host.Scene.Root;
        // This box and the five after it cover the same 500 x 500 area, so only their flags and
        // their order decide the result.
        var bottom = Target(root, "bottom", "", 0, 0, 500, 500);
        var inactive = Target(root, "inactive", "", 0, 0, 500, 500);
        var disabled = Target(root, "disabled", "", 0, 0, 500, 500);
        var noRay = Target(root, "noRay", "", 0, 0, 500, 500);
        var grouped = Target(root, "grouped", "", 0, 0, 500, 500);
        var blockingGroup = Target(root, "overlay", "", 0, 0, 500, 500);
        inactive.Node.SetActive(false);
        disabled.Enabled = false;
        noRay.RaycastTarget = false;
        grouped.Node.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        var alphaZero = blockingGroup.Node.AddComponent<CanvasGroup>();
        alphaZero.Alpha = 0; // invisible but still blocking: only BlocksRaycasts lets rays through
        host.Step();

        Assert.Equal(["overlay", "bottom"], host.Scene.Input.Raycast(new Vector2(10, 10)).Select(h => h.Node.Name));
        Assert.Empty(host.Scene.Input.Raycast(new Vector2(600, 10)));
    }

    [Fact]
    public void MasksClipRaysToTheirRect()
    {
        using var host = TestHost.Create();
        var viewport = TestHost.Box(host.Scene.Root, "viewport", 0, 0, 300, 300);
        viewport.AddComponent<RectMask>();
        // The row covers y 200 to 500 but the mask ends at 300. A ray at 250 is inside both; one
        // at 350 is on the row but outside the mask.
        Target(viewport, "row", "row", 0, 200, 300, 300);
        host.Step();

        Assert.Single(host.Scene.Input.Raycast(new Vector2(10, 250)));
        Assert.Empty(host.Scene.Input.Raycast(new Vector2(10, 350)));
    }

    [Fact]
    public void RotatedTargetsAreHitWhereTheyAreDrawn()
    {
        using var host = TestHost.Create();
        var bar = Target(host.Scene.Root, "bar", "", 0, 0, 400, 40);
        bar.Node.Rect.Pivot = new Vector2(0.5f, 0.5f);
        bar.Node.Rect.AnchoredPosition = new Vector2(500, 500);
        // Turned about its centre at (500, 500), the 400 x 40 bar covers x 480 to 520 and y 300 to
        // 700. Unrotated, it would be the second point below that hits, not the first.
        bar.Node.Rect.Rotation = 90;
        host.Step();

        Assert.Single(host.Scene.Input.Raycast(new Vector2(500, 650)));
        Assert.Empty(host.Scene.Input.Raycast(new Vector2(650, 500)));
        // The draw command keeps the unrotated rectangle, with the rotation and its origin beside
        // it: 500 - 200 = 300 and 500 - 20 = 480 give its corner.
        var drawn = host.Scene.DrawList.Commands[0];
        Assert.Equal(90, drawn.Rotation);
        Assert.Equal(new Vector2(500, 500), drawn.Origin);
        Assert.Equal(new Rect(300, 480, 400, 40), drawn.Rect);
    }
}
