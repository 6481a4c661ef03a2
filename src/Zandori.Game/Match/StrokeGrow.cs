using Zandori.Engine.Scene;
using Zandori.Engine.UI;

namespace Zandori.Game.Match;

/// <summary>
/// Draws a stroke out to its full length: <see cref="Play"/> keeps the node's width at 0 for a delay, then grows it to
/// the length over a fraction of a second of engine time (the line through a winning pattern). The node's pivot is
/// where the stroke starts. Main thread only.
/// </summary>
public sealed class StrokeGrow : Behaviour
{
    private double startedAt = double.NaN;
    private float length;

    public float Seconds { get; set; } = 0.45f;

    /// <summary>Grows the stroke to <paramref name="toLength"/>, <paramref name="delay"/> seconds from now.</summary>
    public void Play(float toLength, float delay)
    {
        length = toLength;
        startedAt = Scene.Clock.Time + delay;
        Node.Rect.SizeDelta = Node.Rect.SizeDelta with { X = 0 };
    }

    protected override void Update()
    {
        if (double.IsNaN(startedAt))
        {
            return;
        }

        var t = Math.Clamp((float)((Scene.Clock.Time - startedAt) / Seconds), 0, 1);
        Node.Rect.SizeDelta = Node.Rect.SizeDelta with { X = length * Tween.Evaluate(Ease.OutCubic, t) };
        if (t >= 1)
        {
            startedAt = double.NaN;
        }
    }
}
