/*
 * Turns the content, caret and anchor into what is seen: the displayed string, the caret and
 * selection overlays and a sideways scroll. RefreshDisplay rebuilds the string and must follow a
 * change of content or content type, because CaretX measures that string. Update runs
 * UpdateCaretVisuals, which scrolls the text and then places the overlays. Positions are content
 * indices until DisplayIndex maps them for measuring; IndexAt goes the other way, from a canvas
 * point to an index.
 */
using System.Numerics;
using Zandori.Engine.Scene;

namespace Zandori.Engine.UI;

public sealed partial class InputField
{
    /// <summary>
    /// Both overlays stay null until the field is first updated with focus; from then on they are
    /// shown and hidden, not rebuilt.
    /// </summary>
    private Node? caretNode;
    private Node? selectionNode;
    private string display = string.Empty;

    /// <summary>The string the text component shows (bullets in password mode).</summary>
    public string DisplayedText => display;

    private void RefreshDisplay()
    {
        display = contentType == InputContentType.Password ? new string(MaskCharacter, RuneCount(content, content.Length)) : content;
        if (textComponent is not null)
        {
            textComponent.Content = display;
        }

        placeholder?.SetActive(content.Length == 0);
    }

    // Index in the displayed string that corresponds to a content index (bullets stand for whole characters).
    private int DisplayIndex(int contentIndex) =>
        contentType == InputContentType.Password ? RuneCount(content, contentIndex) : contentIndex;

    /// <summary>
    /// A surrogate pair counts once, and so does an unpaired surrogate: "a😀b" is four UTF-16 units
    /// but gives 3.
    /// </summary>
    private static int RuneCount(string s, int length)
    {
        var n = 0;
        for (var i = 0; i < length; i++)
        {
            if (!(char.IsLowSurrogate(s[i]) && i > 0 && char.IsHighSurrogate(s[i - 1])))
            {
                n++;
            }
        }

        return n;
    }

    // X of a content index relative to the text rect's left edge (the text rect itself slides when scrolled).
    private float CaretX(int contentIndex)
    {
        var text = TextComponent!;
        return text.LineOffsetX(0) + text.MeasurePlain(display.AsSpan(0, DisplayIndex(contentIndex)));
    }

    // The content index nearest to a canvas point.
    private int IndexAt(Vector2 canvas)
    {
        if (TextComponent is null)
        {
            return content.Length;
        }

        var rt = TextComponent.Node.Rect;
        var x = rt.CanvasToLocal(canvas).X - rt.LocalRect.X;
        var best = 0;
        var bestDistance = float.MaxValue;
        // Steps by whole characters, so a press cannot put the caret inside a surrogate pair; on a
        // tie the earlier index wins.
        for (var i = 0; i <= content.Length; i = Next(i))
        {
            var d = MathF.Abs(CaretX(i) - x);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = i;
            }

            // Next stays at content.Length once there, so the loop would not end without this
            // break.
            if (i == content.Length)
            {
                break;
            }
        }

        return best;
    }

    private void UpdateCaretVisuals()
    {
        if (TextComponent is null || !IsAttached)
        {
            return;
        }

        var focusedNow = IsFocused && IsActiveAndEnabled;
        var textNode = TextComponent.Node;
        if (!focusedNow)
        {
            caretNode?.SetActive(false);
            selectionNode?.SetActive(false);
            return;
        }

        caretNode ??= MakeOverlay(textNode, "Caret", CaretColor);
        selectionNode ??= MakeOverlay(textNode, "Selection", SelectionColor);
        var lineTop = TextComponent.FirstLineTop;
        var lineHeight = TextComponent.BaseLineHeight;

        KeepCaretVisible(textNode);
        var caretX = CaretX(caret);
        // Time counts from the last edit, so the caret shows at once after a key: with 0.53 it is
        // on until 0.53 s, off until 1.06 s, and so on. Zero or less keeps it lit.
        var blinkOn = CaretBlinkSeconds <= 0 || ((int)((Scene.Clock.Time - lastEditTime) / CaretBlinkSeconds) % 2) == 0;
        caretNode.SetActive(blinkOn);
        LayoutUtility.Place(caretNode, caretX - 1.5f, lineTop, 3, lineHeight);
        if (HasSelection)
        {
            var x0 = CaretX(SelectionStart);
            var x1 = CaretX(SelectionEnd);
            selectionNode.SetActive(true);
            LayoutUtility.Place(selectionNode, x0, lineTop, x1 - x0, lineHeight);
        }
        else
        {
            selectionNode.SetActive(false);
        }
    }

    // Slides the text left or right inside its masked area so the caret stays in view.
    private void KeepCaretVisible(Node textNode)
    {
        var area = textNode.Parent;
        if (area is null || area.MaskComponent is null)
        {
            return;
        }

        var visible = area.Rect.LocalRect.Width;
        var x = CaretX(caret);
        var textWidth = CaretX(content.Length);
        var before = scrollX;
        // With 100 units visible and the caret at 130, scrollX goes from 0 to 34, which leaves a
        // margin of 4 on the right.
        if (x - scrollX > visible - 4)
        {
            scrollX = x - visible + 4;
        }
        else if (x - scrollX < 0)
        {
            scrollX = x;
        }

        // Pulls the text back after it gets shorter; text that fits with the margin returns to 0.
        scrollX = Math.Clamp(scrollX, 0, MathF.Max(0, textWidth - visible + 4));
        if (scrollX != before)
        {
            // Shifts by the change alone, so the offset the text node had before scrolling is
            // kept.
            var rt = textNode.Rect;
            rt.AnchoredPosition = new Vector2(rt.AnchoredPosition.X - (scrollX - before), rt.AnchoredPosition.Y);
        }
    }

    private static Node MakeOverlay(Node textNode, string name, Rendering.Color color)
    {
        // As a child of the text node, the overlay slides with the text when it scrolls.
        var node = new Node(name, textNode);
        var image = node.AddComponent<Image>();
        image.Color = color;
        image.RaycastTarget = false;
        return node;
    }
}
