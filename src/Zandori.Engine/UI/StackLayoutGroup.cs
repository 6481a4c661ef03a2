using Zandori.Engine.Scene;

namespace Zandori.Engine.UI;

/// <summary>
/// Lines children up along one axis with <see cref="Spacing"/> between them. With "control child size" on an axis the
/// group sets the children's size on it (their preferred size, plus a share of spare room when force-expanding or when
/// they have flexible sizes); otherwise each child keeps its own size.
/// </summary>
public abstract class StackLayoutGroup : LayoutGroup
{
    private float spacing;
    private bool controlChildWidth;
    private bool controlChildHeight;
    private bool forceExpandWidth;
    private bool forceExpandHeight;

    /// <summary>The axis children are stacked along.</summary>
    protected abstract LayoutAxis Axis { get; }

    /// <summary>Space between consecutive children.</summary>
    public float Spacing
    {
        get => spacing;
        set => Changed(spacing = value);
    }

    /// <summary>True to set the children's widths.</summary>
    public bool ControlChildWidth
    {
        get => controlChildWidth;
        set => Changed(controlChildWidth = value);
    }

    /// <summary>True to set the children's heights.</summary>
    public bool ControlChildHeight
    {
        get => controlChildHeight;
        set => Changed(controlChildHeight = value);
    }

    /// <summary>True to stretch children to use all spare width (needs <see cref="ControlChildWidth"/>).</summary>
    public bool ChildForceExpandWidth
    {
        get => forceExpandWidth;
        set => Changed(forceExpandWidth = value);
    }

    /// <summary>True to stretch children to use all spare height (needs <see cref="ControlChildHeight"/>).</summary>
    public bool ChildForceExpandHeight
    {
        get => forceExpandHeight;
        set => Changed(forceExpandHeight = value);
    }

    /// <inheritdoc />
    public override float GetPreferredWidth()
    {
        var vertical = Axis == LayoutAxis.Vertical;
        var total = 0f;
        var count = 0;
        foreach (var child in Node.Children)
        {
            if (!LayoutUtility.TakesPart(child))
            {
                continue;
            }

            var w = controlChildWidth ? LayoutUtility.GetPreferredWidth(child) : LayoutUtility.CurrentSize(child).X;
            total = vertical ? MathF.Max(total, w) : total + w;
            count++;
        }

        if (!vertical && count > 1)
        {
            total += spacing * (count - 1);
        }

        return total + Padding.Horizontal;
    }

    /// <inheritdoc />
    public override float GetPreferredHeight(float width)
    {
        var vertical = Axis == LayoutAxis.Vertical;
        var inner = width - Padding.Horizontal;
        var total = 0f;
        var count = 0;
        foreach (var child in Node.Children)
        {
            if (!LayoutUtility.TakesPart(child))
            {
                continue;
            }

            var childWidth = vertical ? CrossSize(child, inner, horizontal: true) : MainPreferred(child, horizontal: true, 0);
            var h = controlChildHeight ? LayoutUtility.GetPreferredHeight(child, childWidth) : LayoutUtility.CurrentSize(child).Y;
            total = vertical ? total + h : MathF.Max(total, h);
            count++;
        }

        if (vertical && count > 1)
        {
            total += spacing * (count - 1);
        }

        return total + Padding.Vertical;
    }

    /// <inheritdoc />
    protected internal override void Arrange(float width, float height)
    {
        var horizontal = Axis == LayoutAxis.Horizontal;
        var innerW = width - Padding.Horizontal;
        var innerH = height - Padding.Vertical;
        var innerMain = horizontal ? innerW : innerH;
        var innerCross = horizontal ? innerH : innerW;

        // First pass: preferred main sizes, flexible weights and the total.
        var sum = 0f;
        var flexSum = 0f;
        var count = 0;
        var forceExpand = horizontal ? forceExpandWidth && controlChildWidth : forceExpandHeight && controlChildHeight;
        foreach (var child in Node.Children)
        {
            if (!LayoutUtility.TakesPart(child))
            {
                continue;
            }

            var cross = CrossSize(child, innerCross, !horizontal);
            sum += MainPreferred(child, horizontal, cross);
            flexSum += Flex(child, horizontal, forceExpand);
            count++;
        }

        if (count == 0)
        {
            return;
        }

        sum += spacing * (count - 1);
        var spare = innerMain - sum;
        var controlsMain = horizontal ? controlChildWidth : controlChildHeight;
        var grow = spare > 0 && flexSum > 0 && controlsMain;
        var start = grow || spare <= 0 ? 0 : spare * (horizontal ? ChildAlignment.Horizontal() : ChildAlignment.Vertical());
        var crossAlign = horizontal ? ChildAlignment.Vertical() : ChildAlignment.Horizontal();

        var pos = start;
        foreach (var child in Node.Children)
        {
            if (!LayoutUtility.TakesPart(child))
            {
                continue;
            }

            var cross = CrossSize(child, innerCross, !horizontal);
            var main = MainPreferred(child, horizontal, cross);
            if (grow)
            {
                main += spare * Flex(child, horizontal, forceExpand) / flexSum;
            }

            var crossPos = (innerCross - cross) * crossAlign;
            if (horizontal)
            {
                LayoutUtility.Place(child, Padding.Left + pos, Padding.Top + crossPos, main, cross);
            }
            else
            {
                LayoutUtility.Place(child, Padding.Left + crossPos, Padding.Top + pos, cross, main);
            }

            pos += main + spacing;
        }
    }

    private float Flex(Node child, bool horizontal, bool forceExpand)
    {
        var f = LayoutUtility.GetFlexible(child, horizontal);
        return f > 0 ? f : forceExpand ? 1 : 0;
    }

    // Size along the stacking axis; for vertical stacks the preferred height depends on the child's width.
    private float MainPreferred(Node child, bool horizontal, float cross)
    {
        if (horizontal)
        {
            return controlChildWidth ? LayoutUtility.GetPreferredWidth(child) : LayoutUtility.CurrentSize(child).X;
        }

        return controlChildHeight ? LayoutUtility.GetPreferredHeight(child, cross) : LayoutUtility.CurrentSize(child).Y;
    }

    // Size across the stacking axis: the whole inner size when force-expanding, else the preferred (capped) or own size.
    private float CrossSize(Node child, float inner, bool horizontal)
    {
        var controls = horizontal ? controlChildWidth : controlChildHeight;
        if (!controls)
        {
            return horizontal ? LayoutUtility.CurrentSize(child).X : LayoutUtility.CurrentSize(child).Y;
        }

        var expand = horizontal ? forceExpandWidth : forceExpandHeight;
        if (expand)
        {
            return inner;
        }

        var preferred = horizontal ? LayoutUtility.GetPreferredWidth(child) : LayoutUtility.GetPreferredHeight(child, LayoutUtility.GetPreferredWidth(child));
        return MathF.Min(preferred, inner);
    }
}
