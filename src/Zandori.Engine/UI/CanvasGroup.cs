using Zandori.Engine.Scene;

namespace Zandori.Engine.UI;

/// <summary>
/// Fades and gates a whole subtree. Nested groups combine: alphas multiply, and the subtree is interactable or blocks
/// raycasts only if every group above says so.
/// </summary>
public sealed class CanvasGroup : Behaviour
{
    private float alpha = 1f;

    /// <summary>Opacity of the subtree, 0..1 (clamped). At 0 nothing in the subtree is drawn.</summary>
    public float Alpha
    {
        get => alpha;
        set => alpha = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>False to make the controls of the subtree ignore input (they still block rays).</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>False to let rays pass through the whole subtree.</summary>
    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>True when every enabled canvas group on <paramref name="node"/> and above allows interaction.</summary>
    public static bool AllowsInteraction(Node node)
    {
        for (var n = node; n is not null; n = n.Parent)
        {
            if (n.CanvasGroupComponent is { Enabled: true, Interactable: false })
            {
                return false;
            }
        }

        return true;
    }
}
