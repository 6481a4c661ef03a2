using System.Globalization;
using Zandori.Engine.Rendering;
using Zandori.Engine.Scene;
using Zandori.Engine.UI;
using Zandori.Game.Rooms;

namespace Zandori.Game.Shell.Templates;

/// <summary>
/// A room's calling speed as a picture: a timer chip in the speed's colour with the seconds ("6 s"), and beside it a
/// small read-only slider at the speed's step (slowest at the left, fastest at the right). Shared by the room list,
/// the lobby's room panel and the start countdown; the rules editor's speed slider takes the same colours.
/// </summary>
public sealed class CantadaSlider
{
    /// <summary>The colour of each speed step, by index of <see cref="RoomRules.cantadaSpeedsList"/>: calm green to hot red.</summary>
    public static readonly IReadOnlyList<Color> cantadaSpeedColors =
    [
        new(0x2E, 0x8B, 0x57),
        new(0x7C, 0xA8, 0x2F),
        new(0xE0, 0xA2, 0x1B),
        new(0xE8, 0x6A, 0x1F),
        new(0xC6, 0x28, 0x28),
    ];

    private readonly KnobSlider slider;

    private CantadaSlider(Node root, KnobSlider slider, Image panel, Text text)
    {
        Root = root;
        this.slider = slider;
        cantadaSpeedTimerPanel = panel;
        cantadaSpeedTimerText = text;
    }

    public Node Root { get; }

    /// <summary>The step shown, 0 (slowest) to 4 (fastest).</summary>
    public Slider cantadaSpeedSlider => slider.Slider;

    /// <summary>The timer chip, in the step's colour.</summary>
    public Image cantadaSpeedTimerPanel { get; }

    /// <summary>The seconds between calls, as "6 s".</summary>
    public Text cantadaSpeedTimerText { get; }

    /// <summary>Builds the chip and the slider in a box of <paramref name="width"/> × <paramref name="height"/> units.</summary>
    public static CantadaSlider Build(Node parent, string name, float x, float y, float width, float height)
    {
        var root = Ui.Box(parent, name, x, y, width, height);
        var chipWidth = MathF.Round(height * 2);
        var chip = Ui.Box(root, "CantadaSpeedTimerPanel", 0, 0, chipWidth, height);
        var panel = Ui.Panel(chip, cantadaSpeedColors[2], height / 2);
        panel.RaycastTarget = false;
        var text = Ui.Line(Ui.Fill(chip, "CantadaSpeedTimerText", height / 5, 0, height / 5, 0), string.Empty, height * 0.56f, Theme.Cream, FontStyle.Bold);
        var gap = MathF.Round(height / 3);
        var knob = MathF.Round(height * 0.62f);
        var s = KnobSlider.Build(root, "CantadaSpeedSlider", chipWidth + gap, (height - knob) / 2, width - chipWidth - gap, knob, MathF.Round(knob * 0.42f), 0, RoomRules.cantadaSpeedsList.Count - 1);
        s.Slider.Interactable = false;
        s.Slider.Colors = s.Slider.Colors with { Disabled = Color.White };
        s.Slider.Node.GetComponent<Image>()!.RaycastTarget = false;
        s.Knob.OutlineColor = Color.White;
        var widget = new CantadaSlider(root, s, panel, text);
        widget.Set(RoomRules.cantadaSpeedsList[2]);
        return widget;
    }

    /// <summary>
    /// Shows <paramref name="cantadaSpeed"/> seconds between calls: the text gives the seconds as the room plays them;
    /// the step and colour are those of the nearest speed of the editor's list.
    /// </summary>
    public void Set(float cantadaSpeed)
    {
        var seconds = (int)cantadaSpeed;
        var step = NearestStep(seconds);
        cantadaSpeedSlider.SetValueWithoutNotify(step);
        cantadaSpeedTimerText.Content = seconds.ToString(CultureInfo.InvariantCulture) + " s";
        cantadaSpeedTimerPanel.Color = cantadaSpeedColors[step];
        slider.FillColor = cantadaSpeedColors[step];
        slider.Knob.Color = cantadaSpeedColors[step];
    }

    /// <summary>The index in <see cref="RoomRules.cantadaSpeedsList"/> of the speed nearest <paramref name="seconds"/> (the faster on a tie).</summary>
    public static int NearestStep(int seconds)
    {
        var speeds = RoomRules.cantadaSpeedsList;
        var best = 0;
        for (var i = 1; i < speeds.Count; i++)
        {
            if (Math.Abs(speeds[i] - seconds) <= Math.Abs(speeds[best] - seconds))
            {
                best = i;
            }
        }

        return best;
    }
}
