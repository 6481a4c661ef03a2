using System.Numerics;
using Zandori.Engine.Rendering;
using Zandori.Engine.Scene;
using Zandori.Engine.UI;

namespace Zandori.Desktop.Scenes;

/// <summary>Small builders the gallery composes its controls from: panels, labels, buttons, toggles, sliders.</summary>
internal static class GalleryKit
{
    /// <summary>A node placed by its top-left corner inside its parent.</summary>
    public static Node Box(Node parent, string name, float x, float y, float width, float height)
    {
        var node = parent.Scene.CreateNode(name, parent);
        node.Rect.Place(Vector2.Zero, Vector2.Zero, new Vector2(x, y), new Vector2(width, height));
        return node;
    }

    /// <summary>A node that fills its parent, inset by the margins.</summary>
    public static Node Fill(Node parent, string name, float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        var node = parent.Scene.CreateNode(name, parent);
        node.Rect.Stretch(left, top, right, bottom);
        return node;
    }

    /// <summary>A rounded panel; with <paramref name="shadow"/> a soft darker copy sits a little below it.</summary>
    public static Image Panel(Node node, Color fill, float radius, Color? outline = null, float outlineThickness = 0, bool shadow = false)
    {
        if (shadow)
        {
            var s = node.Scene.CreateNode(node.Name + "Shadow", node.Parent);
            s.SetSiblingIndex(node.SiblingIndex);
            s.Rect.Set(node.Rect.AnchorMin, node.Rect.AnchorMax, node.Rect.Pivot, node.Rect.AnchoredPosition + new Vector2(0, 8), node.Rect.SizeDelta);
            var shade = s.AddComponent<Image>().AsRoundedPanel(new Color(0x4A, 0x1C, 0x10, 40), radius);
            shade.RaycastTarget = false;

            // Inside a layout group the shadow must not take a slot of its own.
            s.AddComponent<LayoutElement>().IgnoreLayout = true;
        }

        var image = node.AddComponent<Image>().AsRoundedPanel(fill, radius);
        if (outline is { } o)
        {
            image.OutlineColor = o;
            image.OutlineThickness = outlineThickness;
        }

        return image;
    }

    /// <summary>A text on <paramref name="node"/>.</summary>
    public static Text Label(
        Node node, string content, float size, Color color, FontStyle style = FontStyle.Regular, Alignment alignment = Alignment.UpperLeft)
    {
        var text = node.AddComponent<Text>();
        text.Content = content;
        text.FontSize = size;
        text.Color = color;
        text.FontStyle = style;
        text.Alignment = alignment;
        text.RaycastTarget = false;
        return text;
    }

    /// <summary>A child that takes part in a vertical layout with a fixed height.</summary>
    public static Node Row(Node parent, string name, float height)
    {
        var node = parent.Scene.CreateNode(name, parent);
        var element = node.AddComponent<LayoutElement>();
        element.PreferredHeight = height;
        element.MinHeight = height;
        return node;
    }

    /// <summary>A pill-shaped button with a centred caption.</summary>
    public static Button PillButton(Node parent, string name, string caption, Color fill, Color ink, float width, float height)
    {
        var node = parent.Scene.CreateNode(name, parent);
        node.Rect.Place(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(width, height));
        var element = node.AddComponent<LayoutElement>();
        element.PreferredWidth = width;
        element.PreferredHeight = height;
        Panel(node, fill, height / 2);
        var button = node.AddComponent<Button>();
        Label(Fill(node, "Caption"), caption, height * 0.42f, ink, FontStyle.Bold, Alignment.MiddleCenter);
        return button;
    }

    /// <summary>A check box with a label; the tick shows while on.</summary>
    public static Toggle CheckBox(Node parent, string name, string caption, bool isOn, float width)
    {
        var node = parent.Scene.CreateNode(name, parent);
        node.Rect.Place(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(width, 64));
        var element = node.AddComponent<LayoutElement>();
        element.PreferredWidth = width;
        element.PreferredHeight = 64;

        // The whole row is the hit area; the box is drawn by a child.
        var hit = node.AddComponent<Image>();
        hit.Color = Color.Transparent;
        var box = Box(node, "Box", 0, 4, 56, 56);
        var boxImage = Panel(box, Palette.Cream, 14, Palette.Teal, 4);
        var tick = Fill(box, "Tick", 8, 8, 8, 8);
        Panel(tick, Palette.Teal, 9);
        Label(Fill(tick, "Mark"), "✓", 34, Palette.Cream, FontStyle.Bold, Alignment.MiddleCenter);
        Label(Box(node, "Caption", 76, 0, width - 76, 64), caption, 32, Palette.Ink, FontStyle.Regular, Alignment.MiddleLeft);

        var toggle = node.AddComponent<Toggle>();
        toggle.TargetGraphic = boxImage;
        toggle.Checkmark = tick;
        tick.SetActive(isOn);
        toggle.SetIsOnWithoutNotify(isOn);
        return toggle;
    }

    /// <summary>A slider: a rounded track, a gold fill up to the value and a round handle.</summary>
    public static Slider Slider(Node parent, string name, float x, float y, float width, float min, float max, float value)
    {
        var node = Box(parent, name, x, y, width, 56);
        var track = Fill(node, "Track", 0, 18, 0, 18);
        Panel(track, Palette.Paper, 10);
        var fillArea = Fill(node, "FillArea", 0, 18, 0, 18);
        var fill = parent.Scene.CreateNode("Fill", fillArea);
        Panel(fill, Palette.Gold, 10);
        var handleArea = Fill(node, "HandleArea", 0, 0, 0, 0);
        var handle = parent.Scene.CreateNode("Handle", handleArea);
        handle.Rect.Place(new Vector2(0, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(56, 56));
        var knob = Panel(handle, Palette.DeepRed, 28, Palette.Cream, 5);
        var hit = node.AddComponent<Image>();
        hit.Color = Color.Transparent;
        var slider = node.AddComponent<Slider>();
        slider.TargetGraphic = knob;
        slider.FillRect = fill;
        slider.HandleRect = handle;
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.WholeNumbers = true;
        slider.SetValueWithoutNotify(value);
        return slider;
    }

    /// <summary>A single-line text field: outlined panel, clipped text area, placeholder shown while empty.</summary>
    public static InputField Field(Node parent, string name, float x, float y, float width, string placeholder, string content, InputContentType type)
    {
        var node = Box(parent, name, x, y, width, 72);
        var frame = Panel(node, Color.White, 18, Palette.Teal, 3);
        var area = Fill(node, "TextArea", 24, 0, 24, 0);
        area.AddComponent<RectMask>();
        var hint = Label(Fill(area, "Placeholder"), placeholder, 30, Palette.Muted, FontStyle.Oblique, Alignment.MiddleLeft);
        hint.Wrap = false;
        var text = Label(Fill(area, "Text"), string.Empty, 32, Palette.Ink, FontStyle.Regular, Alignment.MiddleLeft);
        text.Wrap = false;
        text.RichText = false;
        var field = node.AddComponent<InputField>();
        field.TargetGraphic = frame;
        field.TextComponent = text;
        field.Placeholder = hint.Node;
        field.CaretColor = Palette.DeepRed;
        field.SelectionColor = new Color(0xE8, 0xB3, 0x3C, 110);
        field.ContentType = type;
        field.SetContentWithoutNotify(content);
        return field;
    }

    /// <summary>A section card: shadowed cream panel with a heading; returns the node under the heading for content.</summary>
    public static Node Section(Node parent, string name, string heading, float x, float y, float width, float height)
    {
        var card = Box(parent, name, x, y, width, height);
        Panel(card, Palette.Cream, 32, Palette.PaleGold, 3, shadow: true);
        var bar = Box(card, "Accent", 32, 30, 10, 44);
        Panel(bar, Palette.DeepRed, 5);
        Label(Box(card, "Heading", 58, 24, width - 90, 56), heading, 40, Palette.DeepRed, FontStyle.Bold, Alignment.MiddleLeft);
        return Fill(card, "Body", 32, 96, 32, 24);
    }
}
