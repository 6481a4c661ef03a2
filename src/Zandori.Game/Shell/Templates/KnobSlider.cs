using System.Numerics;
using Zandori.Engine.Rendering;
using Zandori.Engine.Scene;
using Zandori.Engine.UI;

namespace Zandori.Game.Shell.Templates;

/// <summary>
/// A slider with a round knob centred on its track: the track runs the node's width, the fill runs from the track's
/// left end to the knob's centre, and the knob's centre moves between the track's ends inset by its radius, so at
/// either end the knob stays inside the node (never past the card it sits on).
/// </summary>
public sealed class KnobSlider
{
    private readonly Image cap;
    private readonly Image fill;

    private KnobSlider(Slider slider, Image cap, Image fill, Image knob)
    {
        Slider = slider;
        this.cap = cap;
        this.fill = fill;
        Knob = knob;
    }

    public Slider Slider { get; }

    public Image Knob { get; }

    /// <summary>The colour of the filled part of the track.</summary>
    public Color FillColor
    {
        get => fill.Color;
        set => cap.Color = fill.Color = value;
    }

    /// <summary>
    /// Builds the slider in a node of <paramref name="width"/> × <paramref name="knob"/> units: a track
    /// <paramref name="track"/> units thick, whole-number values from <paramref name="min"/> to <paramref name="max"/>.
    /// </summary>
    public static KnobSlider Build(Node parent, string name, float x, float y, float width, float knob, float track, float min, float max)
    {
        var node = Ui.Box(parent, name, x, y, width, knob);
        var hit = node.AddComponent<Image>();
        hit.Color = Color.Transparent;
        var radius = knob / 2;
        var top = (knob - track) / 2;
        Ui.Panel(Ui.Box(node, "Track", 0, top, width, track), Theme.Paper, track / 2).RaycastTarget = false;

        // The fill from the track's end to past where the knob's travel starts (its round end under the fill, not a waist), hidden under the knob at the minimum.
        var cap = Ui.Panel(Ui.Box(node, "FillCap", 0, top, MathF.Min(radius + track, knob), track), Theme.Gold, track / 2);
        cap.RaycastTarget = false;
        var fillArea = Ui.Box(node, "FillArea", radius, top, width - knob, track);
        var fillNode = new Node("Fill", fillArea);
        var fill = Ui.Panel(fillNode, Theme.Gold, track / 2);
        fill.RaycastTarget = false;

        var handleArea = Ui.Box(node, "HandleArea", radius, 0, width - knob, knob);
        var handle = new Node("Handle", handleArea);
        handle.Rect.Place(new Vector2(0, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(knob, knob));
        var knobImage = Ui.Panel(handle, Theme.Teal, radius, Theme.Cream, MathF.Max(2, knob / 16));
        knobImage.RaycastTarget = false;

        var slider = node.AddComponent<Slider>();
        slider.TargetGraphic = knobImage;
        slider.Colors = Theme.ControlTints;
        slider.FillRect = fillNode;
        slider.HandleRect = handle;
        slider.WholeNumbers = true;
        slider.MinValue = min;
        slider.MaxValue = max;
        return new KnobSlider(slider, cap, fill, knobImage);
    }
}
