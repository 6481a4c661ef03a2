using Zandori.Engine.Rendering;
using Zandori.Engine.Scene;
using Zandori.Engine.UI;

namespace Zandori.Game.Match;

/// <summary>
/// Breathes the opacity of its node's image between <see cref="Low"/> and full over <see cref="Period"/> seconds of
/// engine time, while the node is shown: the glow that points at a card to look at. Main thread only.
/// </summary>
public sealed class GlowPulse : Behaviour
{
    private Image? image;
    private Color outline;
    private Color fill;

    public float Period { get; set; } = 1.1f;

    public float Low { get; set; } = 0.35f;

    protected override void Start()
    {
        image = Node.GetComponent<Image>();
        outline = image?.OutlineColor ?? Color.White;
        fill = image?.Color ?? Color.White;
    }

    protected override void Update()
    {
        if (image is null)
        {
            return;
        }

        var wave = 0.5f + (0.5f * MathF.Sin((float)(Scene.Clock.Time * 2 * Math.PI / Period)));
        var a = Low + ((1 - Low) * wave);
        image.OutlineColor = outline with { A = (byte)(outline.A * a) };
        image.Color = fill with { A = (byte)(fill.A * a) };
    }
}
