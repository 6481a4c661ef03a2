using System.Numerics;
using Zandori.Engine.Scene;

namespace Zandori.Engine.Input;

/// <summary>
/// Finds the raycast targets under a canvas point: active nodes whose enabled graphic is a raycast target, whose rect
/// (rotation and scale included) holds the point, outside any canvas group that lets rays through, and inside every
/// mask above them. Results are topmost first (reverse draw order).
/// </summary>
internal static class Raycaster
{
    public static void Raycast(Node root, Vector2 point, List<RaycastHit> results)
    {
        results.Clear();
        var order = 0;
        Visit(root, point, results, ref order);
        results.Reverse();
    }

    private static void Visit(Node node, Vector2 point, List<RaycastHit> results, ref int order)
    {
        if (node.CanvasGroupComponent is { Enabled: true, BlocksRaycasts: false })
        {
            return;
        }

        var rt = node.Rect;
        order++;
        var inside = -1;
        if (node.GraphicComponent is { Enabled: true, RaycastTarget: true } graphic)
        {
            inside = rt.LocalRectCache.Contains(rt.UnmapPoint(point)) ? 1 : 0;
            if (inside == 1)
            {
                results.Add(new RaycastHit(node, graphic, order));
            }
        }

        if (node.MaskComponent is { Enabled: true })
        {
            if (inside == -1)
            {
                inside = rt.LocalRectCache.Contains(rt.UnmapPoint(point)) ? 1 : 0;
            }

            if (inside == 0)
            {
                return;
            }
        }

        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i].ActiveSelf)
            {
                Visit(children[i], point, results, ref order);
            }
        }
    }
}
