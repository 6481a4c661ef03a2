using System.Numerics;
using Zandori.Engine.Rendering;
using Zandori.Engine.Scene;
using Zandori.Engine.UI;

namespace Zandori.Game.Shell.Templates;

/// <summary>
/// The small builders the game's windows are made of ("templates" in code): boxes placed by their top-left corner,
/// rounded panels, labels, pill buttons, text fields and bars, in the game's theme.
/// </summary>
public static class Ui
{
    /// <summary>A node placed by its top-left corner inside its parent.</summary>
    public static Node Box(Node parent, string name, float x, float y, float width, float height)
    {
        var node = new Node(name, parent);
        node.Rect.Place(Vector2.Zero, Vector2.Zero, new Vector2(x, y), new Vector2(width, height));
        return node;
    }

    /// <summary>A node centred horizontally in its parent, its top at <paramref name="y"/>.</summary>
    public static Node Centered(Node parent, string name, float y, float width, float height)
    {
        var node = new Node(name, parent);
        node.Rect.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, y), new Vector2(width, height));
        return node;
    }

    /// <summary>A node that fills its parent, inset by the margins.</summary>
    public static Node Fill(Node parent, string name, float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        var node = new Node(name, parent);
        node.Rect.Stretch(left, top, right, bottom);
        return node;
    }

    /// <summary>A rounded (or square, radius 0) panel on <paramref name="node"/>.</summary>
    public static Image Panel(Node node, Color fill, float radius = 0, Color? outline = null, float outlineThickness = 0)
    {
        var image = node.AddComponent<Image>();
        image.Color = fill;
        if (radius > 0)
        {
            image.AsRoundedPanel(fill, radius);
        }

        if (outline is { } o)
        {
            image.OutlineColor = o;
            image.OutlineThickness = outlineThickness;
        }

        return image;
    }

    /// <summary>A soft shadow under a card: a darker copy placed a little lower, drawn before it.</summary>
    public static void Shadow(Node card, float radius, float drop = 10)
    {
        var s = new Node(card.Name + "Shadow", card.Parent!);
        s.SetSiblingIndex(card.SiblingIndex);
        s.Rect.Set(card.Rect.AnchorMin, card.Rect.AnchorMax, card.Rect.Pivot, card.Rect.AnchoredPosition + new Vector2(0, drop), card.Rect.SizeDelta);
        var shade = s.AddComponent<Image>().AsRoundedPanel(new Color(0x2A, 0x0A, 0x08, 60), radius);
        shade.RaycastTarget = false;
        Overhang.On(s, "a drop shadow falls below its card");
    }

    /// <summary>A text on <paramref name="node"/> that does not take pointer rays.</summary>
    public static Text Label(Node node, string content, float size, Color color, FontStyle style = FontStyle.Regular, Alignment alignment = Alignment.MiddleCenter)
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

    /// <summary>
    /// A one-line text (see <see cref="Text.SingleLine"/>): cut with "…" to its box. Every value that comes from the
    /// tree (names, room names) is shown in one of these, never in a wrapping label.
    /// </summary>
    public static Text Line(Node node, string content, float size, Color color, FontStyle style = FontStyle.Regular, Alignment alignment = Alignment.MiddleCenter)
    {
        var text = Label(node, content, size, color, style, alignment);
        text.SingleLine = true;
        return text;
    }

    /// <summary>A pill button with a centred bold caption (child "Label").</summary>
    public static Button PillButton(Node parent, string name, string caption, Color fill, Color ink, float x, float y, float width, float height, float? fontSize = null)
    {
        var node = Box(parent, name, x, y, width, height);
        var image = Panel(node, fill, height / 2);
        Label(Fill(node, "Label", 16, 0, 16, 0), caption, fontSize ?? height * 0.40f, ink, FontStyle.Bold);
        var button = node.AddComponent<Button>();
        button.TargetGraphic = image;
        button.Colors = Theme.ControlTints;
        return button;
    }

    /// <summary>A flat text button (a link): transparent hit area with an underlined caption.</summary>
    public static (Button Button, Text Text) LinkButton(Node parent, string name, string caption, Color ink, float x, float y, float width, float height, float size)
    {
        var node = Box(parent, name, x, y, width, height);
        var hit = node.AddComponent<Image>();
        hit.Color = Color.Transparent;
        var text = Label(Fill(node, "Text"), caption, size, ink, FontStyle.Bold);
        var button = node.AddComponent<Button>();
        button.TargetGraphic = hit;
        return (button, text);
    }

    /// <summary>A single-line text field: outlined cream box, clipped text area, placeholder shown while empty.</summary>
    public static InputField Field(Node parent, string name, float x, float y, float width, float height, string placeholder, InputContentType type)
    {
        var node = Box(parent, name, x, y, width, height);
        var frame = Panel(node, Color.White, 22, Theme.Teal, 4);
        var area = Fill(node, "TextArea", 32, 0, 32, 0);
        area.AddComponent<RectMask>();
        var hint = Label(Fill(area, "Placeholder"), placeholder, 40, Theme.Muted, FontStyle.Oblique, Alignment.MiddleLeft);
        hint.Wrap = false;
        var text = Label(Fill(area, "Text"), string.Empty, 42, Theme.Ink, FontStyle.Regular, Alignment.MiddleLeft);
        text.Wrap = false;
        text.RichText = false;
        var field = node.AddComponent<InputField>();
        field.TargetGraphic = frame;
        field.TextComponent = text;
        field.Placeholder = hint.Node;
        field.CaretColor = Theme.DeepRed;
        field.SelectionColor = new Color(0xE8, 0xB3, 0x3C, 110);
        field.ContentType = type;
        field.Colors = Theme.ControlTints;
        return field;
    }

    /// <summary>A bar that fills from the left: track, "Fill" image, read-only slider 0 … 1.</summary>
    public static (Slider Slider, Image Fill) Bar(Node parent, string name, float x, float y, float width, float height, Color track)
    {
        var node = Box(parent, name, x, y, width, height);
        Panel(node, track, height / 2);
        var fillArea = Fill(node, "FillArea", 4, 4, 4, 4);
        var fill = new Node("Fill", fillArea);
        var fillImage = Panel(fill, Theme.Gold, (height - 8) / 2);
        fillImage.RaycastTarget = false;
        var slider = node.AddComponent<Slider>();
        slider.FillRect = fill;
        slider.MinValue = 0;
        slider.MaxValue = 1;
        slider.Interactable = false;
        slider.Colors = slider.Colors with { Disabled = Color.White };
        return (slider, fillImage);
    }

    /// <summary>A full-screen shade that takes every pointer ray, so what is under it cannot be touched.</summary>
    public static Image Blocker(Node parent, string name, Color shade)
    {
        var node = Fill(parent, name);
        var image = node.AddComponent<Image>();
        image.Color = shade;
        return image;
    }
}
