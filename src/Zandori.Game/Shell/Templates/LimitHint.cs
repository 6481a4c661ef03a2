using Zandori.Engine.Rendering;
using Zandori.Engine.Scene;
using Zandori.Engine.UI;

namespace Zandori.Game.Shell.Templates;

/// <summary>
/// A short line under a text field that says why typing stopped: it shows for a few seconds each time the field
/// cuts text at its limit, so a name is never shortened without a word.
/// </summary>
public sealed class LimitHint : Behaviour
{
    /// <summary>Seconds the line stays after the last cut.</summary>
    public const double SHOWN_SECONDS = 3;

    private double hideAt;

    /// <summary>The line's text.</summary>
    public Text Line { get; private set; } = null!;

    /// <summary>Builds the line at the given place under <paramref name="parent"/> and ties it to <paramref name="field"/>.</summary>
    public static LimitHint Attach(InputField field, Node parent, float x, float y, float width, string message, Color color)
    {
        ArgumentNullException.ThrowIfNull(field);
        var node = Ui.Box(parent, field.Node.Name + "LimitHint", x, y, width, 40);
        var hint = node.AddComponent<LimitHint>();
        hint.Line = Ui.Label(node, message, 28, color, FontStyle.Oblique);
        hint.Line.RaycastTarget = false;
        field.LimitReached += hint.Show;
        hint.Line.Enabled = false;
        return hint;
    }

    /// <summary>Shows the line (again) for <see cref="SHOWN_SECONDS"/>.</summary>
    public void Show()
    {
        Line.Enabled = true;
        hideAt = Scene.Clock.Time + SHOWN_SECONDS;
    }

    protected override void Update()
    {
        if (Line.Enabled && Scene.Clock.Time >= hideAt)
        {
            Line.Enabled = false;
        }
    }
}
