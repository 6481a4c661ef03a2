using System.Collections;
using System.Numerics;
using Zandori.Engine.Scene;
using Zandori.Engine.Timing;

namespace Zandori.Engine.UI;

/// <summary>
/// Routines that animate a value over engine time (sliding panels, fades, cards flying to the board). Start them with
/// <see cref="Behaviour.StartRoutine"/> so they stop with their owner; they follow the clock's time scale, and always
/// end by applying the final value exactly.
/// </summary>
public static class Tween
{
    /// <summary>Applies values from <paramref name="from"/> to <paramref name="to"/> over <paramref name="seconds"/>.</summary>
    public static IEnumerator Float(IClock clock, float from, float to, float seconds, Action<float> apply, Ease ease = Ease.OutCubic)
    {
        ArgumentNullException.ThrowIfNull(clock);
        ArgumentNullException.ThrowIfNull(apply);
        var start = clock.Time;
        apply(from);
        while (seconds > 0)
        {
            yield return null;
            var t = (float)((clock.Time - start) / seconds);
            if (t >= 1)
            {
                break;
            }

            apply(from + ((to - from) * Evaluate(ease, t)));
        }

        apply(to);
    }

    /// <summary>Slides a node's anchored position to <paramref name="to"/>.</summary>
    public static IEnumerator Move(Node node, Vector2 to, float seconds, Ease ease = Ease.OutCubic)
    {
        ArgumentNullException.ThrowIfNull(node);
        var from = node.Rect.AnchoredPosition;
        return Float(node.Scene.Clock, 0, 1, seconds, t => node.Rect.AnchoredPosition = Vector2.Lerp(from, to, t), ease);
    }

    /// <summary>Fades a canvas group's alpha to <paramref name="to"/>.</summary>
    public static IEnumerator Fade(CanvasGroup group, float to, float seconds, Ease ease = Ease.Linear)
    {
        ArgumentNullException.ThrowIfNull(group);
        return Float(group.Scene.Clock, group.Alpha, to, seconds, a => group.Alpha = a, ease);
    }

    /// <summary>The eased progress for linear progress <paramref name="t"/> (clamped to 0..1).</summary>
    public static float Evaluate(Ease ease, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        switch (ease)
        {
            case Ease.OutCubic:
                var u = 1 - t;
                return 1 - (u * u * u);
            case Ease.InCubic:
                return t * t * t;
            case Ease.InOutCubic:
                return t < 0.5f ? 4 * t * t * t : 1 - (MathF.Pow((-2 * t) + 2, 3) / 2);
            case Ease.OutBack:
                const float c1 = 1.70158f;
                const float c3 = c1 + 1;
                var v = t - 1;
                return 1 + (c3 * v * v * v) + (c1 * v * v);
            default:
                return t;
        }
    }
}
