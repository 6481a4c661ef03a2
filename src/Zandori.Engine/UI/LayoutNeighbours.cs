using Zandori.Engine.Rendering;
using Zandori.Engine.Scene;

namespace Zandori.Engine.UI;

/// <summary>
/// The part of <see cref="LayoutAudit"/> that looks at a node's children side by side: a text whose ink runs into
/// a sibling text's ink, or under (or over) a sibling control, collides with it. Children of one parent are what one
/// template lays out together, so that is where such a collision is a fault of the layout rather than a deliberate
/// layering. A copy of a text drawn just beside it (its shadow) is not a neighbour.
/// </summary>
internal static class LayoutNeighbours
{
    public static void Check(Node parent, float alpha, Rect clip, List<LayoutFinding> findings)
    {
        if (parent.ChildCount < 2)
        {
            return;
        }

        var shown = new List<(Node Node, Rect Area, bool IsText)>();
        foreach (var child in parent.Children)
        {
            var childAlpha = alpha;
            var childClip = clip;
            if (!LayoutAudit.Enter(child, ref childAlpha, ref childClip, out var bounds) || !LayoutAudit.Draws(child, childAlpha))
            {
                continue;
            }

            if (child.GraphicComponent is Text text && LayoutAudit.TryInk(text, out var ink))
            {
                Add(shown, child, ink.Intersect(clip), isText: true);
            }
            else if (child.GetComponent<Selectable>() is { Enabled: true })
            {
                Add(shown, child, bounds.Intersect(clip), isText: false);
            }
        }

        for (var i = 0; i < shown.Count; i++)
        {
            for (var j = 0; j < shown.Count; j++)
            {
                var (a, b) = (shown[i], shown[j]);
                if (i != j && a.IsText && (!b.IsText || (j > i && !SameText(a.Node, b.Node))) && Collide(a.Area, b.Area))
                {
                    findings.Add(new LayoutFinding(
                        LayoutAudit.PathOf(a.Node), LayoutFault.RunsIntoNeighbour, ((Text)a.Node.GraphicComponent!).Content, a.Area, b.Area, b.Node.Name));
                }
            }
        }
    }

    private static void Add(List<(Node Node, Rect Area, bool IsText)> shown, Node node, Rect area, bool isText)
    {
        if (area.Width > 0 && area.Height > 0)
        {
            shown.Add((node, area, isText));
        }
    }

    // A copy of the same text drawn beside it is its shadow or its outline, not a neighbour.
    private static bool SameText(Node a, Node b) =>
        string.Equals(((Text)a.GraphicComponent!).Content, ((Text)b.GraphicComponent!).Content, StringComparison.Ordinal);

    private static bool Collide(Rect a, Rect b)
    {
        var overlap = a.Intersect(b);
        return overlap.Width > LayoutAudit.Slack && overlap.Height > LayoutAudit.Slack;
    }
}
