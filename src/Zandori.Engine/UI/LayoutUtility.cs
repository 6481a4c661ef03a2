using System.Numerics;
using Zandori.Engine.Scene;

namespace Zandori.Engine.UI;

/// <summary>The sizes layout groups and fitters read from a node: its layout element first, then its content, then its rect.</summary>
public static class LayoutUtility
{
    /// <summary>True when a layout group should place <paramref name="node"/> (active and not ignoring layout).</summary>
    public static bool TakesPart(Node node) =>
        node.ActiveSelf && node.LayoutElementComponent is not { Enabled: true, IgnoreLayout: true };

    /// <summary>The width the node wants.</summary>
    public static float GetPreferredWidth(Node node)
    {
        var e = node.LayoutElementComponent is { Enabled: true } le ? le : null;
        float value;
        if (e is not null && e.PreferredWidth >= 0)
        {
            value = e.PreferredWidth;
        }
        else if (Source(node) is { } source)
        {
            value = source.GetPreferredWidth();
        }
        else
        {
            value = CurrentSize(node).X;
        }

        return e is not null && e.MinWidth >= 0 ? MathF.Max(value, e.MinWidth) : value;
    }

    /// <summary>The height the node wants at <paramref name="width"/>.</summary>
    public static float GetPreferredHeight(Node node, float width)
    {
        var e = node.LayoutElementComponent is { Enabled: true } le ? le : null;
        float value;
        if (e is not null && e.PreferredHeight >= 0)
        {
            value = e.PreferredHeight;
        }
        else if (Source(node) is { } source)
        {
            value = source.GetPreferredHeight(width);
        }
        else
        {
            value = CurrentSize(node).Y;
        }

        return e is not null && e.MinHeight >= 0 ? MathF.Max(value, e.MinHeight) : value;
    }

    // What decides the node's content size: its layout group first, then its other content (text, sprite).
    private static ILayoutSource? Source(Node node)
    {
        if (node.LayoutGroupComponent is { Enabled: true } group)
        {
            return group;
        }

        return node.LayoutSourceComponent is Behaviour { Enabled: true } and ILayoutSource source ? source : null;
    }

    /// <summary>The node's flexible share on one axis (0 when not set).</summary>
    public static float GetFlexible(Node node, bool horizontal)
    {
        if (node.LayoutElementComponent is not { Enabled: true } e)
        {
            return 0;
        }

        var v = horizontal ? e.FlexibleWidth : e.FlexibleHeight;
        return v > 0 ? v : 0;
    }

    /// <summary>
    /// The node's size from its rect transform: the size delta on an axis whose anchors coincide, else the last
    /// computed rect's size.
    /// </summary>
    public static Vector2 CurrentSize(Node node)
    {
        var rt = node.Rect;
        var x = rt.AnchorMin.X == rt.AnchorMax.X ? rt.SizeDelta.X : rt.LocalRectCache.Width;
        var y = rt.AnchorMin.Y == rt.AnchorMax.Y ? rt.SizeDelta.Y : rt.LocalRectCache.Height;
        return new Vector2(x, y);
    }

    /// <summary>Places a child at (x, y) with size (w, h), relative to its parent's rect top-left corner.</summary>
    public static void Place(Node child, float x, float y, float w, float h)
    {
        var rt = child.Rect;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.Zero;
        rt.SizeDelta = new Vector2(w, h);
        rt.AnchoredPosition = new Vector2(x + (w * rt.Pivot.X), y + (h * rt.Pivot.Y));
    }
}
