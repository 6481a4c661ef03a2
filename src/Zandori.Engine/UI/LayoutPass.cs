using Zandori.Engine.Rendering;
using Zandori.Engine.Scene;

namespace Zandori.Engine.UI;

/// <summary>
/// Computes every active node's rect top-down: size fitter, then the node's rect inside its parent's, then its layout
/// group places the children, then the children. A node's rect is recomputed only when it or an ancestor changed.
/// </summary>
internal static class LayoutPass
{
    public static void Run(SceneRoot scene)
    {
        Visit(scene.Root, default, null, false);
    }

    private static void Visit(Node node, Rect parentRect, RectTransform? parentTransform, bool parentChanged)
    {
        var rt = node.Rect;
        if (node.FitterComponent is { Enabled: true } fitter)
        {
            fitter.Apply(parentRect);
        }

        var changed = parentChanged || rt.Dirty;
        if (changed)
        {
            rt.ComputeLocal(parentRect);
            rt.ComputeWorld(parentTransform);
            rt.Dirty = false;
        }

        if (node.LayoutGroupComponent is { Enabled: true } group)
        {
            group.Arrange(rt.LocalRectCache.Width, rt.LocalRectCache.Height);
        }

        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (child.ActiveSelf)
            {
                Visit(child, rt.LocalRectCache, rt, changed);
            }
        }
    }
}
