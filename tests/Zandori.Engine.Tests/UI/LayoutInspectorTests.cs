/*
 * Checks which layout faults the inspector reports, and which it must leave alone, one named case
 * at a time. The theory places a white panel, lets Build add the content for the case's name,
 * inspects the scene and compares the list of faults. Label and Badge both put the drawn node,
 * stretched, inside a plain box node, so that box sets its size and position. Cases differ in a
 * single property where they can, which shows what turns a fault on or off.
 */
using Zandori.Engine.Rendering;
using Zandori.Engine.Scene;
using Zandori.Engine.UI;

namespace Zandori.Engine.Tests.UI;

/// <summary>What the layout check reports on a small scene: a 400 × 200 panel with one child placed per case.</summary>
public sealed class LayoutInspectorTests
{
    /// <summary>
    /// The names are the keys of the switch in Build, which has no default: a name without a case
    /// there leaves the panel empty. Null means that no finding is expected.
    /// </summary>
    public static TheoryData<string, LayoutFault?> Cases => new()
    {
        { "a short label inside", null },
        { "a long label that runs out", LayoutFault.TextOverflow },
        { "a long label on one line, cut", null },
        { "a long label with the ellipsis rule", null },
        { "wrapped lines below the box", LayoutFault.TextOverflow },
        { "a badge past the corner", LayoutFault.OutsideParent },
        { "a badge past the corner, declared", null },
        { "scroll content under a mask", null },
        { "a badge under a point with no area", LayoutFault.OutsideParent },
        { "a badge in a hidden group", null },
        { "a transparent hit area past the edge", null },
        { "a child of a declared overhang, past it", LayoutFault.OutsideParent },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Reports_texts_that_leave_their_box_and_nodes_that_leave_their_parent(string layout, LayoutFault? expected)
    {
        using var host = TestHost.Create();
        var panel = UiBuilder.Panel(host.Scene.Root, "Panel", Color.White);
        panel.Node.Rect.Place(System.Numerics.Vector2.Zero, System.Numerics.Vector2.Zero, new(100, 100), new(400, 200));
        Build(panel.Node, layout);

        var findings = LayoutInspector.Inspect(host.Scene);

        // Compares the whole list, so a second finding for the same scene fails too.
        Assert.Equal(expected is null ? [] : [expected.Value], findings.Select(f => f.Fault));
        if (expected is not null)
        {
            var message = findings[0].ToString();
            // The path in the message starts at the panel, below the scene root.
            Assert.StartsWith("Panel/", message, StringComparison.Ordinal);
            Assert.Contains("drawn (", message, StringComparison.Ordinal);
            Assert.Contains("box (", message, StringComparison.Ordinal);
        }
    }

    private static void Build(Node panel, string layout)
    {
        // Forty characters at size 36 cannot fit on one line of a box 300 wide.
        const string Long = "Un nombre de sala larguísimo que no cabe";
        switch (layout)
        {
            case "a short label inside":
                Label(panel, "Sala", 300, 60);
                break;
            case "a long label that runs out":
                Label(panel, Long, 300, 60).Wrap = false;
                break;
            case "a long label on one line, cut":
                Label(panel, Long, 300, 60).SingleLine = true;
                break;
            case "a long label with the ellipsis rule":
                Label(panel, Long, 300, 60).Overflow = TextOverflow.Ellipsis;
                break;
            case "wrapped lines below the box":
                Label(panel, Long, 300, 60);
                break;
            case "a badge past the corner":
                // The badge is 80 x 60, so it spans x 360 to 440 and y -20 to 40: 40 past the
                // right edge and 20 above the top.
                Badge(panel, 360, -20);
                break;
            case "a badge past the corner, declared":
                Overhang.On(Badge(panel, 360, -20).Node, "the count sits on the corner");
                break;
            case "scroll content under a mask":
                panel.AddComponent<RectMask>();
                // The fill reaches far past the panel's height of 200; the mask on the panel is
                // what makes that acceptable.
                Badge(panel, 10, 150).Node.Rect.SizeDelta = new(380, 900);
                break;
            case "a badge under a point with no area":
                // The badge starts at 200 + 200 = 400, the panel's right edge, so it lies wholly
                // outside the panel as well as outside its point.
                Badge(TestHost.Box(panel, "Anchor", 200, 100, 0, 0), 200, 0);
                break;
            case "a badge in a hidden group":
                Badge(panel, 360, -20).Node.AddComponent<CanvasGroup>().Alpha = 0;
                break;
            case "a transparent hit area past the edge":
                Badge(panel, 360, -20).Color = Color.Transparent;
                break;
            case "a child of a declared overhang, past it":
                var badge = Badge(panel, 360, -20);
                Overhang.On(badge.Node, "the count sits on the corner");
                // Spans 50 to 130 by 50 to 110 inside a parent of 80 x 60. The declaration covers
                // the outer badge alone, so the inner one is the single finding.
                Badge(badge.Node, 50, 50);
                break;
        }
    }

    /// <summary>
    /// Returns the inner text, so a case can change its wrapping or overflow rule while the box
    /// keeps its size.
    /// </summary>
    private static Text Label(Node panel, string content, float width, float height)
    {
        var text = UiBuilder.Label(TestHost.Box(panel, "Label", 10, 10, width, height), "Text", content, 36);
        text.Node.Rect.Stretch();
        return text;
    }

    private static Image Badge(Node parent, float x, float y)
    {
        var badge = UiBuilder.Panel(TestHost.Box(parent, "Badge", x, y, 80, 60), "Fill", Color.Black);
        badge.Node.Rect.Stretch();
        return badge;
    }
}
