/*
 * Runs LayoutAudit over one small scene per case and compares the faults it finds with the one
 * expected, if any. Each row of Cases names a layout; the test creates the panel, Build adds what
 * that name calls for, and Inspect examines the scene without a step in between. Many cases differ
 * from a neighbour by one setting or measure, so a failure points at the rule concerned.
 */
using Zandori.Engine.Rendering;
using Zandori.Engine.Scene;
using Zandori.Engine.UI;

namespace Zandori.Engine.Tests.UI;

/// <summary>What the layout check reports on a small scene: a 400 × 200 panel with one child placed per case.</summary>
public sealed class LayoutAuditTests
{
    /// <summary>
    /// The names are keys into the switch in Build and must match it exactly: a name without a
    /// branch adds nothing to the panel. Null means that no finding is expected.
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
        { "a name that runs under its neighbour's count", LayoutFault.RunsIntoNeighbour },
        { "a name cut before its neighbour's count", null },
        { "a title that runs under a button", LayoutFault.RunsIntoNeighbour },
        { "a title beside a button", null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Reports_texts_that_leave_their_box_and_nodes_that_leave_their_parent(string layout, LayoutFault? expected)
    {
        using var host = TestHost.Create();
        var panel = UiBuilder.Panel(host.Scene.Root, "Panel", Color.White);
        panel.Node.Rect.Place(System.Numerics.Vector2.Zero, System.Numerics.Vector2.Zero, new(100, 100), new(400, 200));
        Build(panel.Node, layout);

        var findings = LayoutAudit.Inspect(host.Scene);

        // Compares the whole sequence, so a second finding fails the case as surely as a missing
        // one.
        Assert.True((expected is null ? [] : new[] { expected.Value }).SequenceEqual(findings.Select(f => f.Fault)), string.Join('\n', findings));
        if (expected is not null)
        {
            var message = findings[0].ToString();
            Assert.StartsWith("Panel/", message, StringComparison.Ordinal);
            Assert.Contains("drawn (", message, StringComparison.Ordinal);
            Assert.Matches(@"(box|neighbour) \(", message);
        }
    }

    private static void Build(Node panel, string layout)
    {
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
                // Wider than its box as well, but a single line is cut at the edge, so nothing is
                // drawn outside.
                Label(panel, Long, 300, 60).SingleLine = true;
                break;
            case "a long label with the ellipsis rule":
                Label(panel, Long, 300, 60).Overflow = TextOverflow.Ellipsis;
                break;
            case "wrapped lines below the box":
                // Wrapping stays on, so the lines stack up past the 60-high box.
                Label(panel, Long, 300, 60);
                break;
            case "a badge past the corner":
                // The badge is 80 wide, so it ends at 440, 40 past the panel's right edge, and
                // starts 20 above its top.
                Badge(panel, 360, -20);
                break;
            case "a badge past the corner, declared":
                Overhang.On(Badge(panel, 360, -20).Node, "the count sits on the corner");
                break;
            case "scroll content under a mask":
                panel.AddComponent<RectMask>();
                // SizeDelta adds to the stretched fill's 80 x 60, making it 460 x 960 in a
                // 200-high panel; the mask is what makes that acceptable.
                Badge(panel, 10, 150).Node.Rect.SizeDelta = new(380, 900);
                break;
            case "a badge under a point with no area":
                // Inside a 0 x 0 parent, the badge starts at 200 + 200 = 400, exactly the panel's
                // right edge, so all of it lies outside.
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
                // The declaration covers only the node it is made on: this badge reaches 50 + 80 =
                // 130 across and 50 + 60 = 110 down in an 80 x 60 parent.
                Badge(badge.Node, 50, 50);
                break;
            case "a name that runs under its neighbour's count":
                // The name's box runs from 10 to 380 and the count starts at 250. SingleLine keeps
                // the text in its own box, so the overlap is the only fault.
                Label(panel, Long, 370, 60).SingleLine = true;
                LabelAt(panel, "2 jugadores", 250, 10, 140);
                break;
            case "a name cut before its neighbour's count":
                Label(panel, Long, 230, 60).SingleLine = true;
                LabelAt(panel, "2 jugadores", 250, 10, 140);
                break;
            case "a title that runs under a button":
                Label(panel, Long, 370, 60).SingleLine = true;
                UiBuilder.Button(panel, "Salir", "Salir", Color.Black).Node.Rect.Place(System.Numerics.Vector2.Zero, System.Numerics.Vector2.Zero, new(280, 10), new(110, 60));
                break;
            case "a title beside a button":
                // Ends at 10 + 260 = 270, 10 short of the button at 280.
                Label(panel, Long, 260, 60).SingleLine = true;
                UiBuilder.Button(panel, "Salir", "Salir", Color.Black).Node.Rect.Place(System.Numerics.Vector2.Zero, System.Numerics.Vector2.Zero, new(280, 10), new(110, 60));
                break;
        }
    }

    // A label straight on the panel, beside the others (siblings, as one template lays them out).
    private static void LabelAt(Node panel, string content, float x, float y, float width)
    {
        var text = UiBuilder.Label(panel, "Count", content, 22);
        text.Node.Rect.Place(System.Numerics.Vector2.Zero, System.Numerics.Vector2.Zero, new(x, y), new(width, 60));
    }

    private static Text Label(Node panel, string content, float width, float height)
    {
        var text = TestHost.Box(panel, "Label", 10, 10, width, height).AddComponent<Text>();
        text.Content = content;
        text.FontSize = 36;
        return text;
    }

    private static Image Badge(Node parent, float x, float y)
    {
        // Two nodes: the outer box carries position and size, the stretched inner one draws. The
        // returned Image sits on the inner node, so callers that use its Node change the fill and
        // not the box.
        var badge = UiBuilder.Panel(TestHost.Box(parent, "Badge", x, y, 80, 60), "Fill", Color.Black);
        badge.Node.Rect.Stretch();
        return badge;
    }
}
