using System.Numerics;
using Zandori.Engine.Rendering;
using Zandori.Engine.Scene;

namespace Zandori.Engine.UI;

/// <summary>
/// Builds the standard controls out of nodes, the way the game's windows are assembled in code. Each method creates
/// the node (and its parts) under the given parent and returns the main component; the caller places it with
/// its rect transform and destroys it when done. Colours default to a plain light look the game restyles.
/// </summary>
public static class UiBuilder
{
    /// <summary>Dark text colour used by default.</summary>
    public static readonly Color Ink = new(34, 34, 34);

    /// <summary>A panel: an image without a sprite, rounded when <paramref name="radius"/> is above 0.</summary>
    public static Image Panel(Node parent, string name, Color color, float radius = 0)
    {
        var node = new Node(name, parent);
        var image = node.AddComponent<Image>();
        image.Color = color;
        if (radius > 0)
        {
            image.AsRoundedPanel(color, radius);
        }

        return image;
    }

    /// <summary>A text label that does not take pointer rays.</summary>
    public static Text Label(Node parent, string name, string content, float fontSize = 36, Alignment alignment = Alignment.MiddleLeft)
    {
        var node = new Node(name, parent);
        var text = node.AddComponent<Text>();
        text.Content = content;
        text.FontSize = fontSize;
        text.Alignment = alignment;
        text.Color = Ink;
        text.RaycastTarget = false;
        return text;
    }

    /// <summary>A rounded button with a centred label child named "Label".</summary>
    public static Button Button(Node parent, string name, string label, Color background, float radius = 24, float fontSize = 40)
    {
        var image = Panel(parent, name, background, radius);
        var text = Label(image.Node, "Label", label, fontSize, Alignment.MiddleCenter);
        text.Node.Rect.Stretch();
        var button = image.Node.AddComponent<Button>();
        button.TargetGraphic = image;
        return button;
    }

    /// <summary>A toggle: a box (the node) with a check mark child named "Checkmark".</summary>
    public static Toggle Toggle(Node parent, string name, bool isOn, float size = 64)
    {
        var box = Panel(parent, name, Color.White, size / 5);
        box.OutlineThickness = 3;
        box.OutlineColor = Ink;
        box.Node.Rect.SizeDelta = new Vector2(size, size);
        var mark = Panel(box.Node, "Checkmark", new Color(40, 160, 80), size / 8);
        mark.RaycastTarget = false;
        mark.Node.Rect.Stretch(size / 5, size / 5, size / 5, size / 5);
        var toggle = box.Node.AddComponent<Toggle>();
        toggle.TargetGraphic = box;
        toggle.SetIsOnWithoutNotify(isOn);
        toggle.Checkmark = mark.Node;
        return toggle;
    }

    /// <summary>A horizontal slider: background, "Fill" bar and "Handle" knob.</summary>
    public static Slider Slider(Node parent, string name, float min, float max, bool wholeNumbers, float value)
    {
        var track = Panel(parent, name, new Color(210, 210, 210), 12);
        track.Node.Rect.SizeDelta = new Vector2(600, 24);
        var fill = Panel(track.Node, "Fill", new Color(60, 130, 240), 12);
        fill.RaycastTarget = false;
        var handle = Panel(track.Node, "Handle", Color.White, 24);
        handle.OutlineThickness = 3;
        handle.OutlineColor = Ink;
        handle.Node.Rect.SizeDelta = new Vector2(48, 48);
        var slider = track.Node.AddComponent<Slider>();
        slider.TargetGraphic = handle;
        slider.FillRect = fill.Node;
        slider.HandleRect = handle.Node;
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.WholeNumbers = wholeNumbers;
        slider.SetValueWithoutNotify(value);
        return slider;
    }

    /// <summary>
    /// A one-line input field: a rounded box, a masked "TextArea" with a "Placeholder" hint and the "Text" component.
    /// </summary>
    public static InputField InputField(Node parent, string name, string placeholder, float fontSize = 40)
    {
        var box = Panel(parent, name, Color.White, 16);
        box.OutlineThickness = 2;
        box.OutlineColor = new Color(150, 150, 150);
        box.Node.Rect.SizeDelta = new Vector2(700, 96);
        var area = new Node("TextArea", box.Node);
        area.AddComponent<RectMask>();
        area.Rect.Stretch(24, 8, 24, 8);
        var hint = Label(area, "Placeholder", placeholder, fontSize);
        hint.Color = new Color(150, 150, 150);
        hint.FontStyle = FontStyle.Oblique;
        hint.Node.Rect.Stretch();
        var text = Label(area, "Text", string.Empty, fontSize);
        text.Node.Rect.Stretch();
        var field = box.Node.AddComponent<InputField>();
        field.TargetGraphic = box;
        field.TextComponent = text;
        field.Placeholder = hint.Node;
        return field;
    }

    /// <summary>
    /// A scroll view: the node takes rays (so empty space still drags), a masked "Viewport" filling it, and a
    /// "Content" node anchored to the top that stacks its children and grows with them.
    /// </summary>
    public static ScrollView ScrollView(Node parent, string name, float spacing = 0, bool horizontal = false)
    {
        var root = Panel(parent, name, Color.Transparent);
        var viewport = new Node("Viewport", root.Node);
        viewport.AddComponent<RectMask>();
        viewport.Rect.Stretch();
        var content = new Node("Content", viewport);
        StackLayoutGroup group;
        var fitter = content.AddComponent<ContentSizeFitter>();
        if (horizontal)
        {
            content.Rect.Set(Vector2.Zero, new Vector2(0, 1), Vector2.Zero, Vector2.Zero, Vector2.Zero);
            group = content.AddComponent<HorizontalLayoutGroup>();
            group.ControlChildHeight = true;
            group.ChildForceExpandHeight = true;
            group.ControlChildWidth = true;
            fitter.HorizontalFit = FitMode.PreferredSize;
        }
        else
        {
            content.Rect.Set(Vector2.Zero, new Vector2(1, 0), Vector2.Zero, Vector2.Zero, Vector2.Zero);
            group = content.AddComponent<VerticalLayoutGroup>();
            group.ControlChildWidth = true;
            group.ChildForceExpandWidth = true;
            group.ControlChildHeight = true;
            fitter.VerticalFit = FitMode.PreferredSize;
        }

        group.Spacing = spacing;
        var scroll = root.Node.AddComponent<ScrollView>();
        scroll.Viewport = viewport;
        scroll.Content = content;
        scroll.Horizontal = horizontal;
        scroll.Vertical = !horizontal;
        return scroll;
    }
}
