using System.Numerics;
using Zandori.Engine.Scene;

namespace Zandori.Game.Match;

/// <summary>
/// Shares one row of the screen among the buttons of <see cref="Buttons"/> that are shown, in list order, all of one
/// width with <see cref="Gap"/> between them. The buttons need not be siblings: each keeps its own place in the drawing
/// order (the way out above every panel, the others under the panels' shade), only its position and width follow the
/// row. Re-arranges only when the set of shown buttons changes. Main thread only.
/// </summary>
public sealed class ButtonRow : Behaviour
{
    private long arranged = -1;

    /// <summary>The row's buttons, left to right (up to 64); each placed by its top-left corner in the same parent.</summary>
    public List<Node> Buttons { get; } = [];

    public float Left { get; set; }

    public float Top { get; set; }

    public float Width { get; set; }

    public float Height { get; set; }

    public float Gap { get; set; } = 20;

    /// <summary>The widest a button grows when few are shown.</summary>
    public float MaxButtonWidth { get; set; } = 360;

    protected override void Update() => Arrange();

    /// <summary>Places the shown buttons now (also done every frame the shown set changes).</summary>
    public void Arrange()
    {
        // One bit a shown button: nothing is allocated on the frames where the set stays the same.
        var key = 0L;
        for (var i = 0; i < Buttons.Count; i++)
        {
            key |= Buttons[i].ActiveSelf ? 1L << i : 0;
        }

        if (key == arranged)
        {
            return;
        }

        arranged = key;
        var shown = Buttons.Where(b => b.ActiveSelf).ToList();
        if (shown.Count == 0)
        {
            return;
        }

        var width = MathF.Min(MaxButtonWidth, (Width - (Gap * (shown.Count - 1))) / shown.Count);
        // With one or two buttons they go to the edges (the way out on the left); with more the row is spread evenly.
        var step = shown.Count > 1 ? (Width - width) / (shown.Count - 1) : 0;
        for (var i = 0; i < shown.Count; i++)
        {
            shown[i].Rect.Place(Vector2.Zero, Vector2.Zero, new Vector2(Left + (i * step), Top), new Vector2(width, Height));
        }
    }
}
