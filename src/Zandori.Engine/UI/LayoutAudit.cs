using Zandori.Engine.Rendering;
using Zandori.Engine.Scene;

namespace Zandori.Engine.UI;

/// <summary>
/// Checks a laid-out scene the way a player's eye would: walks what is drawn (the active tree, canvas groups with
/// alpha 0 and whatever a mask clips away left out) and reports every text whose lines leave its own rect, and every
/// visible node drawn past its parent's rect unless it declares an <see cref="Overhang"/>. The parent is the nearest
/// ancestor drawn with an area: a container that draws nothing, or a point to hang children on, hands the check to the
/// one above it. A child of a masked node is not checked against that node (the mask cuts it, as in a scroll view's
/// content). Main thread only.
/// </summary>
public static class LayoutAudit
{
    /// <summary>How far, in canvas units, a drawn rect may pass its box before it counts (rounding of the layout).</summary>
    public const float Slack = 1.5f;

    // A line box is taller than its glyphs: the part of the line height above and below the ink may leave the rect.
    private const float LineLeading = 0.15f;

    /// <summary>Lays the scene out and returns what it finds, in draw order.</summary>
    public static List<LayoutFinding> Inspect(SceneRoot scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        scene.EnsureLayout();
        var findings = new List<LayoutFinding>();
        Visit(scene.Root, 1f, Canvas.Bounds, null, findings);
        return findings;
    }

    /// <summary>Every text drawn, as it is laid out (for checks of what the player can read, such as the font's glyphs).</summary>
    public static List<Text> VisibleTexts(SceneRoot scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var texts = new List<Text>();
        foreach (var node in Walk(scene))
        {
            if (node.GraphicComponent is Text text)
            {
                texts.Add(text);
            }
        }

        return texts;
    }

    /// <summary>The node's path from the root, as findings name it.</summary>
    public static string PathOf(Node node)
    {
        ArgumentNullException.ThrowIfNull(node);
        var names = new List<string>();
        for (var n = node; n?.Parent is not null; n = n.Parent)
        {
            names.Add(n.Name);
        }

        names.Reverse();
        return string.Join('/', names);
    }

    private static List<Node> Walk(SceneRoot scene)
    {
        scene.EnsureLayout();
        var drawn = new List<Node>();
        Collect(scene.Root, 1f, Canvas.Bounds, drawn);
        return drawn;
    }

    private static void Collect(Node node, float alpha, Rect clip, List<Node> drawn)
    {
        if (!Enter(node, ref alpha, ref clip, out var bounds))
        {
            return;
        }

        if (Draws(node, alpha) && bounds.Intersect(clip) is { Width: > 0, Height: > 0 })
        {
            drawn.Add(node);
        }

        foreach (var child in node.Children)
        {
            Collect(child, alpha, ChildClip(node, clip), drawn);
        }
    }

    private static void Visit(Node node, float alpha, Rect clip, Node? box, List<LayoutFinding> findings)
    {
        if (!Enter(node, ref alpha, ref clip, out var bounds))
        {
            return;
        }

        var visible = bounds.Intersect(clip);
        if (Draws(node, alpha) && visible is { Width: > 0, Height: > 0 })
        {
            if (box is not null && node.GetComponent<Overhang>() is null && !Inside(visible, Bounds(box.Rect), Slack))
            {
                findings.Add(new LayoutFinding(PathOf(node), LayoutFault.OutsideParent, (node.GraphicComponent as Text)?.Content, visible, Bounds(box.Rect)));
            }

            if (node.GraphicComponent is Text text && Overflows(text, out var lines))
            {
                findings.Add(new LayoutFinding(PathOf(node), LayoutFault.TextOverflow, text.Content, lines, bounds));
            }
        }

        // Children measure against the nearest ancestor that is drawn with an area: a container that draws nothing
        // passes its parent's box on, so what it holds cannot leave that box unseen. A mask's children are cut to it,
        // so nothing they do past it shows; below a declared overhang only the overhang itself bounds them.
        var size = node.Rect.LocalRectCache.Size;
        var childBox = box;
        if (node.MaskComponent is { Enabled: true } || node.Parent is null)
        {
            childBox = null;
        }
        else if (Draws(node, alpha) && size.X > 0 && size.Y > 0)
        {
            childBox = node;
        }
        else if (node.GetComponent<Overhang>() is not null)
        {
            childBox = null;
        }

        LayoutNeighbours.Check(node, alpha, ChildClip(node, clip), findings);
        foreach (var child in node.Children)
        {
            Visit(child, alpha, ChildClip(node, clip), childBox, findings);
        }
    }

    // Applies the node's canvas group and says whether anything of it can show.
    internal static bool Enter(Node node, ref float alpha, ref Rect clip, out Rect bounds)
    {
        bounds = default;
        if (!node.ActiveSelf)
        {
            return false;
        }

        if (node.CanvasGroupComponent is { Enabled: true } group)
        {
            alpha *= group.Alpha;
            if (alpha <= 0)
            {
                return false;
            }
        }

        bounds = Bounds(node.Rect);
        return clip.Width > 0 && clip.Height > 0;
    }

    private static Rect ChildClip(Node node, Rect clip) =>
        node.MaskComponent is { Enabled: true } ? clip.Intersect(Bounds(node.Rect)) : clip;

    internal static bool Draws(Node node, float alpha) => node.GraphicComponent is { Enabled: true } graphic &&
        graphic.DrawColor.A * alpha >= 1 && (graphic is not Text text || text.Content.Length > 0);

    internal static Rect Bounds(RectTransform rt) => DrawListBuilder.MaskBounds(rt);

    private static bool Inside(Rect inner, Rect outer, float slack) =>
        inner.X >= outer.X - slack && inner.Y >= outer.Y - slack && inner.XMax <= outer.XMax + slack && inner.YMax <= outer.YMax + slack;

    /// <summary>
    /// The ink of a text's laid-out lines on the canvas: their boxes, less the leading above and below; false for a
    /// text that shows nothing.
    /// </summary>
    internal static bool TryInk(Text text, out Rect ink)
    {
        ink = default;
        if (!TryLines(text, out var local, out var leading))
        {
            return false;
        }

        var rt = text.Node.Rect;
        ink = rt.MapRect(Rect.FromEdges(local.X, local.Y + leading, local.XMax, local.YMax - leading), rt.LocalRectCache.Position);
        return true;
    }

    // The lines as laid out, against the text's own rect (both in its local space, mapped to the canvas).
    private static bool Overflows(Text text, out Rect lines)
    {
        lines = default;
        if (!TryLines(text, out var local, out var leading))
        {
            return false;
        }

        var rt = text.Node.Rect;
        var own = rt.LocalRectCache;
        var scale = MathF.Max(MathF.Abs(rt.WorldScaleCache.X), MathF.Abs(rt.WorldScaleCache.Y));
        lines = rt.MapRect(local, own.Position);
        var slack = Slack / MathF.Max(scale, 1e-3f);
        return local.X < -slack || local.XMax > own.Width + slack || local.Y < -(slack + leading) || local.YMax > own.Height + slack + leading;
    }

    // The union of the runs that show something, in the text's local space, and the leading of the largest run.
    private static bool TryLines(Text text, out Rect local, out float leading)
    {
        local = default;
        leading = 0;
        float xMin = float.MaxValue, yMin = float.MaxValue, xMax = float.MinValue, yMax = float.MinValue;
        foreach (var run in text.Runs)
        {
            if (string.IsNullOrWhiteSpace(run.Text))
            {
                continue;
            }

            xMin = MathF.Min(xMin, run.Box.X);
            yMin = MathF.Min(yMin, run.Box.Y);
            xMax = MathF.Max(xMax, run.Box.XMax);
            yMax = MathF.Max(yMax, run.Box.YMax);
            leading = MathF.Max(leading, run.Size * LineLeading);
        }

        if (xMin > xMax)
        {
            return false;
        }

        local = Rect.FromEdges(xMin, yMin, xMax, yMax);
        return true;
    }
}
