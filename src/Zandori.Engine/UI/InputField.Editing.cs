/*
 * Applies keys, typed characters and pasted text to the content, and filters what may enter it.
 * OnTextInput hands keys to HandleKey and characters to Insert, which filters them through
 * FilterInsert and Accepts; insertions and deletions then meet in ReplaceSelection, which edits
 * the content and raises ValueChanged. Content set from code takes another path, through Filter
 * and SafeCut. The selection is the span between caret and anchor, empty when they are equal, and
 * the index helpers keep both off the middle of a surrogate pair.
 */
using System.Text;
using Zandori.Engine.Input;
using Zandori.Engine.Scene;

namespace Zandori.Engine.UI;

public sealed partial class InputField
{
    private void HandleKey(KeyPress key)
    {
        var shift = key.Shift;
        switch (key.Key)
        {
            case Key.Left:
                // Without Shift or Control, an arrow collapses a selection to its edge instead of
                // stepping: with anchor 2 and caret 5, Left goes to 2 and Right to 5.
                Move(key.Control ? WordStart(caret) : caret == anchor || shift ? Previous(caret) : SelectionStart, shift);
                break;
            case Key.Right:
                Move(key.Control ? WordEnd(caret) : caret == anchor || shift ? Next(caret) : SelectionEnd, shift);
                break;
            case Key.Home:
            case Key.Up:
                Move(0, shift);
                break;
            case Key.End:
            case Key.Down:
                Move(content.Length, shift);
                break;
            case Key.Backspace:
                // With nothing selected, the anchor moves over the text to remove, so one call
                // handles both cases. At index 0 the span stays empty and nothing changes.
                if (!HasSelection)
                {
                    anchor = key.Control ? WordStart(caret) : Previous(caret);
                }

                ReplaceSelection(string.Empty);
                break;
            case Key.Delete:
                if (!HasSelection)
                {
                    anchor = key.Control ? WordEnd(caret) : Next(caret);
                }

                ReplaceSelection(string.Empty);
                break;
            case Key.A when key.Control:
                SelectAll();
                break;
            case Key.C when key.Control:
                if (HasSelection && contentType != InputContentType.Password)
                {
                    Scene.Platform.SetClipboardText(SelectedText);
                }

                break;
            case Key.X when key.Control:
                // ReadOnly is tested before the clipboard is written, so a refused cut leaves the
                // clipboard as it was.
                if (HasSelection && contentType != InputContentType.Password && !ReadOnly)
                {
                    Scene.Platform.SetClipboardText(SelectedText);
                    ReplaceSelection(string.Empty);
                }

                break;
            case Key.V when key.Control:
                Insert(Scene.Platform.GetClipboardText() ?? string.Empty);
                break;
            case Key.Enter:
                // Submitted comes before Blur, so its handlers run before EndEdit.
                Submitted?.Invoke(content);
                Blur();
                break;
            case Key.Tab:
                FocusNeighbour(backwards: shift);
                break;
        }

        // Restarts the blink for plain caret moves too, which do not pass through
        // ReplaceSelection.
        lastEditTime = Scene.Clock.Time;
    }

    // Tab moves focus to the next interactable field in draw order (Shift+Tab the previous), wrapping around.
    private void FocusNeighbour(bool backwards)
    {
        var fields = new List<InputField>();
        Collect(Scene.Root, fields);
        var index = fields.IndexOf(this);
        if (fields.Count < 2 || index < 0)
        {
            return;
        }

        // Adding Count - 1 steps back without a negative remainder: with 3 fields, Shift+Tab from
        // index 0 gives (0 + 2) % 3 = 2.
        var next = fields[(index + (backwards ? fields.Count - 1 : 1)) % fields.Count];
        next.Focus();
        next.SelectAll();
    }

    /// <summary>
    /// Depth first, a node before its children, which gives the Tab order. An inactive node drops
    /// its whole branch.
    /// </summary>
    private static void Collect(Node node, List<InputField> fields)
    {
        foreach (var child in node.Children)
        {
            if (!child.ActiveSelf)
            {
                continue;
            }

            if (child.GetComponent<InputField>() is { IsActiveAndEnabled: true } field && field.IsInteractable())
            {
                fields.Add(field);
            }

            Collect(child, fields);
        }
    }

    /// <summary>
    /// Leaving the anchor in place is what extends the selection; otherwise it joins the caret and
    /// the selection ends.
    /// </summary>
    private void Move(int to, bool extend)
    {
        caret = ClampIndex(to);
        if (!extend)
        {
            anchor = caret;
        }
    }

    // Inserts typed or pasted text at the caret, replacing the selection, after filtering and the length limit.
    private void Insert(string typed)
    {
        if (ReadOnly || typed.Length == 0)
        {
            return;
        }

        var start = SelectionStart;
        // The limit applies to the result, so selected text does not count: with "ell" selected in
        // "hello", 2 units are kept and a limit of 5 leaves room for 3.
        var kept = content.Length - (SelectionEnd - start);
        var accepted = FilterInsert(typed, start, kept);
        if (accepted.Length == 0)
        {
            // Nothing acceptable was typed: leave the selection alone rather than deleting it.
            return;
        }

        ReplaceSelection(accepted);
    }

    private void ReplaceSelection(string replacement)
    {
        if (ReadOnly)
        {
            return;
        }

        var start = SelectionStart;
        var end = SelectionEnd;
        if (start == end && replacement.Length == 0)
        {
            return;
        }

        // Content, caret and display are all updated before ValueChanged, so a handler that reads
        // or sets the field finds them in step.
        content = string.Concat(content.AsSpan(0, start), replacement, content.AsSpan(end));
        caret = start + replacement.Length;
        anchor = caret;
        lastEditTime = Scene.Clock.Time;
        RefreshDisplay();
        ValueChanged?.Invoke(content);
    }

    // Keeps what the content type allows of text about to be inserted at index, within the character limit.
    private string FilterInsert(string typed, int index, int keptLength)
    {
        var sb = new StringBuilder(typed.Length);
        var hasMinus = contentType == InputContentType.IntegerNumber && ContainsMinusOutside();
        // Walks whole characters, so a pair is accepted or refused as one; an unpaired surrogate
        // comes out as U+FFFD.
        foreach (var rune in typed.EnumerateRunes())
        {
            // The position is where the character would land after those already accepted: "12-3"
            // typed into an empty integer field gives "123".
            if (!Accepts(rune, index + sb.Length, ref hasMinus))
            {
                continue;
            }

            // Checked after Accepts, so refused characters do not raise LimitReached. With 4 units
            // kept and a limit of 5, a two-unit emoji is left out whole.
            if (characterLimit > 0 && keptLength + sb.Length + rune.Utf16SequenceLength > characterLimit)
            {
                LimitReached?.Invoke();
                break;
            }

            sb.Append(rune.ToString());
        }

        return sb.ToString();
    }

    private bool ContainsMinusOutside()
    {
        // The minus sign outside the selection that is about to be replaced.
        var start = SelectionStart;
        var end = SelectionEnd;
        for (var i = 0; i < content.Length; i++)
        {
            // A selected minus is about to go, so "-5" can be pasted over a fully selected "-12".
            if (content[i] == '-' && (i < start || i >= end))
            {
                return true;
            }
        }

        return false;
    }

    private bool Accepts(Rune rune, int position, ref bool hasMinus)
    {
        // One line only: line breaks, tabs and other control characters never enter the content.
        if (Rune.IsControl(rune))
        {
            return false;
        }

        if (contentType != InputContentType.IntegerNumber)
        {
            return true;
        }

        if (rune.Value is >= '0' and <= '9')
        {
            // Refuses a digit in front of a remaining minus, which would turn "-12" into "5-12".
            return position > 0 || !hasMinus;
        }

        if (rune.Value == '-' && position == 0 && !hasMinus)
        {
            hasMinus = true;
            return true;
        }

        return false;
    }

    // Filters a whole value set from code: control characters out; integer mode keeps digits and a leading minus.
    private string Filter(string value, int from, int to)
    {
        // The first pass only checks, so a value that is already acceptable is returned without
        // building a new string.
        var ok = true;
        for (var i = from; i < to && ok; i++)
        {
            var c = value[i];
            ok = !char.IsControl(c) && (contentType != InputContentType.IntegerNumber || char.IsAsciiDigit(c) || (c == '-' && i == 0));
        }

        if (ok)
        {
            return value;
        }

        var sb = new StringBuilder(value.Length);
        for (var i = from; i < to; i++)
        {
            var c = value[i];
            if (char.IsControl(c))
            {
                continue;
            }

            // The minus is judged by its place in the output: "x-5" becomes "-5", while "1-2"
            // becomes "12".
            if (contentType == InputContentType.IntegerNumber && !(char.IsAsciiDigit(c) || (c == '-' && sb.Length == 0)))
            {
                continue;
            }

            sb.Append(c);
        }

        return sb.ToString();
    }

    /// <summary>
    /// An index inside a surrogate pair moves back to its start: in "a😀", 2 becomes 1.
    /// </summary>
    private int ClampIndex(int index)
    {
        index = Math.Clamp(index, 0, content.Length);
        if (index > 0 && index < content.Length && char.IsLowSurrogate(content[index]) && char.IsHighSurrogate(content[index - 1]))
        {
            index--;
        }

        return index;
    }

    /// <summary>
    /// Shortens a cut that would split a pair: "ab😀" cut at 3 is cut at 2 instead.
    /// </summary>
    private static int SafeCut(string value, int length) =>
        length > 0 && length < value.Length && char.IsHighSurrogate(value[length - 1]) ? length - 1 : length;

    private int Previous(int index)
    {
        if (index <= 0)
        {
            return 0;
        }

        return index >= 2 && char.IsLowSurrogate(content[index - 1]) && char.IsHighSurrogate(content[index - 2]) ? index - 2 : index - 1;
    }

    /// <summary>
    /// Steps over a pair as one character, as Previous does: in "a😀b", Next(1) is 3 and Previous(3)
    /// is 1.
    /// </summary>
    private int Next(int index)
    {
        if (index >= content.Length)
        {
            return content.Length;
        }

        return index + 1 < content.Length && char.IsHighSurrogate(content[index]) && char.IsLowSurrogate(content[index + 1]) ? index + 2 : index + 1;
    }

    /// <summary>
    /// Skips spaces first, then the word before them: in "one two  " index 9 gives 4. Only the
    /// space character separates words, so punctuation belongs to the word.
    /// </summary>
    private int WordStart(int index)
    {
        var i = index;
        while (i > 0 && content[i - 1] == ' ')
        {
            i--;
        }

        while (i > 0 && content[i - 1] != ' ')
        {
            i--;
        }

        return i;
    }

    /// <summary>
    /// Mirrors WordStart to the right and stops at the end of the word, before the next space: in
    /// "one two", 0 gives 3 and 3 gives 7.
    /// </summary>
    private int WordEnd(int index)
    {
        var i = index;
        while (i < content.Length && content[i] == ' ')
        {
            i++;
        }

        while (i < content.Length && content[i] != ' ')
        {
            i++;
        }

        return i;
    }
}
