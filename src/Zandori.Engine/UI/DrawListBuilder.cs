/*
 * Rebuilds the scene's draw list from empty in one recursive walk that starts at the root. Alpha
 * and clip travel down as by-value parameters, so what one branch narrows does not reach its
 * siblings. A mask's clip goes two ways: to the graphics below through their draw context, and
 * onto the list as a push and pop around the children.
 */
using Zandori.Engine.Logging;
using Zandori.Engine.Rendering;
using Zandori.Engine.Scene;

namespace Zandori.Engine.UI;

/// <summary>
/// Walks the active tree in draw order (parent, then children in sibling order) and asks each node's graphic to append
/// its commands, applying canvas-group alpha and mask clips. A subtree under a group with alpha 0 is skipped.
/// </summary>
internal static class DrawListBuilder
{
    public static void Build(SceneRoot scene)
    {
        var list = scene.DrawList;
        list.Clear();
        Visit(list, scene.Root, 1f, Canvas.Bounds);
    }

    private static void Visit(DrawList list, Node node, float alpha, Rect clip)
    {
        if (node.CanvasGroupComponent is { Enabled: true } group)
        {
            alpha *= group.Alpha;
            if (alpha <= 0)
            {
                return;
            }
        }

        var rt = node.Rect;
        if (node.GraphicComponent is { Enabled: true } graphic)
        {
            // Caught per node, so one failing graphic neither stops the walk nor skips its own
            // children.
            try
            {
                graphic.Draw(new DrawContext(list, rt, alpha, clip));
            }
            catch (Exception e)
            {
                Log.Error($"{graphic.GetType().Name}.Draw on '{node.Name}' threw: {e}");
            }
        }

        var children = node.Children;
        if (children.Count == 0)
        {
            return;
        }

        // The node's own graphic is already drawn with the outer clip; its mask limits only the
        // children.
        var masked = node.MaskComponent is { Enabled: true };
        if (masked)
        {
            clip = clip.Intersect(MaskBounds(rt));
            if (clip.Width <= 0 || clip.Height <= 0)
            {
                // Returning before PushClip keeps pushes and pops paired.
                return;
            }

            list.PushClip(clip);
        }

        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (child.ActiveSelf)
            {
                Visit(list, child, alpha, clip);
            }
        }

        if (masked)
        {
            list.PopClip();
        }
    }

    // The axis-aligned canvas bounds of a node's rect, rotation included.
    internal static Rect MaskBounds(RectTransform rt)
    {
        var r = rt.LocalRectCache;
        if (rt.WorldRotationCache == 0)
        {
            return rt.MapRect(new Rect(0, 0, r.Width, r.Height), r.Position);
        }

        // A turned rect needs all four corners, as any of them may be the extreme. A 100 by 100
        // square turned 45 degrees gives bounds about 141 wide, so children can show slightly
        // outside the turned shape.
        var a = rt.MapPoint(r.Position);
        var b = rt.MapPoint(new System.Numerics.Vector2(r.XMax, r.Y));
        var c = rt.MapPoint(new System.Numerics.Vector2(r.X, r.YMax));
        var d = rt.MapPoint(new System.Numerics.Vector2(r.XMax, r.YMax));
        return Rect.FromEdges(
            MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)),
            MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)),
            MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X)),
            MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y)));
    }
}
