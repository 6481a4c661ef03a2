using System.Numerics;
using Zandori.Engine.Scene;
using Zandori.Engine.UI;

namespace Zandori.Game.Match;

/// <summary>
/// Makes its node pop: <see cref="Play"/> sets the scale to <see cref="From"/> and eases it back to 1 over
/// <see cref="Seconds"/> of engine time (a new card arriving, a chip landing). Main thread only.
/// </summary>
public sealed class PopScale : Behaviour
{
    private double startedAt = double.NaN;

    public float From { get; set; } = 1.18f;

    public float Seconds { get; set; } = 0.35f;

    public Ease Ease { get; set; } = Ease.OutCubic;

    /// <summary>True from <see cref="Play"/> until the node is back at its own size.</summary>
    public bool Playing => !double.IsNaN(startedAt);

    /// <summary>Starts the pop <paramref name="delay"/> seconds from now; until then the node keeps the start scale.</summary>
    public void Play(float delay = 0)
    {
        startedAt = Scene.Clock.Time + delay;
        Node.Rect.Scale = new Vector2(From);
    }

    protected override void Update()
    {
        if (double.IsNaN(startedAt))
        {
            return;
        }

        var t = (float)((Scene.Clock.Time - startedAt) / Seconds);
        if (t < 0)
        {
            return;
        }

        if (t >= 1)
        {
            startedAt = double.NaN;
            Node.Rect.Scale = Vector2.One;
            return;
        }

        Node.Rect.Scale = new Vector2(From + ((1 - From) * Tween.Evaluate(Ease, t)));
    }
}
