using Zandori.Engine.Scene;
using Zandori.Engine.UI;

namespace Zandori.Game.Match;

/// <summary>
/// Counts a text up from 0 to an amount over a few seconds of engine time, fast at first and slowing to the end, then
/// shows the amount itself: the prize of a won game. Main thread only.
/// </summary>
public sealed class CountUp : Behaviour
{
    private Text? text;
    private long target;
    private double startedAt = double.NaN;
    private Func<long, string> format = v => v.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public float Seconds { get; set; } = 1.6f;

    /// <summary>The amount the text ends on.</summary>
    public long Target => target;

    /// <summary>True while the count runs.</summary>
    public bool Counting => !double.IsNaN(startedAt);

    /// <summary>Starts counting <paramref name="into"/> from 0 to <paramref name="amount"/>, each value written by <paramref name="write"/>.</summary>
    public void Run(Text into, long amount, Func<long, string> write)
    {
        text = into;
        target = Math.Max(0, amount);
        format = write;
        startedAt = Scene.Clock.Time;
        text.Content = format(0);
    }

    protected override void Update()
    {
        if (text is null || double.IsNaN(startedAt))
        {
            return;
        }

        var t = (float)((Scene.Clock.Time - startedAt) / Seconds);
        if (t >= 1)
        {
            startedAt = double.NaN;
            text.Content = format(target);
            return;
        }

        text.Content = format((long)(target * (double)Tween.Evaluate(Ease.OutCubic, t)));
    }
}
