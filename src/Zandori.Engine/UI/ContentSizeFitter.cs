using System.Numerics;
using Zandori.Engine.Rendering;
using Zandori.Engine.Scene;

namespace Zandori.Engine.UI;

/// <summary>
/// Resizes its node to the preferred size of its content (its text, or its layout group's children) on the chosen
/// axes, during the layout pass before the node's rect is computed. Chat bubbles and scroll contents use it.
/// </summary>
public sealed class ContentSizeFitter : Behaviour
{
    private FitMode horizontalFit;
    private FitMode verticalFit;

    /// <summary>The horizontal mode.</summary>
    public FitMode HorizontalFit
    {
        get => horizontalFit;
        set
        {
            horizontalFit = value;
            MarkDirty();
        }
    }

    /// <summary>The vertical mode.</summary>
    public FitMode VerticalFit
    {
        get => verticalFit;
        set
        {
            verticalFit = value;
            MarkDirty();
        }
    }

    internal void Apply(Rect parent)
    {
        var rt = Node.Rect;
        var spanX = (rt.AnchorMax.X - rt.AnchorMin.X) * parent.Width;
        var spanY = (rt.AnchorMax.Y - rt.AnchorMin.Y) * parent.Height;
        var size = rt.SizeDelta;
        var width = spanX + size.X;
        if (horizontalFit == FitMode.PreferredSize)
        {
            width = LayoutUtility.GetPreferredWidth(Node);
            size.X = width - spanX;
        }

        if (verticalFit == FitMode.PreferredSize)
        {
            size.Y = LayoutUtility.GetPreferredHeight(Node, width) - spanY;
        }

        rt.SizeDelta = new Vector2(size.X, size.Y);
    }

    private void MarkDirty()
    {
        if (IsAttached)
        {
            Node.Rect.MarkDirty();
        }
    }
}
