using System.Globalization;
using System.Text;
using Zandori.Engine.Rendering;

namespace Zandori.Engine.UI;

/// <summary>
/// Splits text with the tags <c>&lt;b&gt; &lt;i&gt; &lt;u&gt; &lt;color=#RRGGBB[AA]&gt; &lt;size=N&gt;</c> (and their closing
/// forms) into spans. Tags nest; an unknown tag, a malformed value (a bad colour, a size that is not a positive
/// number) or a closing tag with nothing open is kept as plain text. Tags left open run to the end. Text between
/// <c>&lt;noparse&gt;</c> and <c>&lt;/noparse&gt;</c> is shown as it stands; <see cref="Escape(string)"/> uses it so that
/// text typed by players (names, chat) can be put inside a rich string without its tags taking effect.
/// </summary>
public static class RichTextParser
{
    /// <summary>Largest size a <c>&lt;size&gt;</c> tag may ask for; larger values are kept as text.</summary>
    public const float MaxSize = 500;

    // Longest tag body we look for a '>' within ("color=#RRGGBBAA" and friends are far shorter); bounding the search
    // keeps parsing linear however many '<' a player's message holds.
    private const int MaxTagLength = 32;

    private const string NoParseOpen = "<noparse>";
    private const string NoParseClose = "</noparse>";

    /// <summary>
    /// Makes <paramref name="text"/> show literally inside rich text: every '&lt;' is wrapped so no tag in it applies.
    /// </summary>
    public static string Escape(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return text.Contains('<', StringComparison.Ordinal) ? text.Replace("<", NoParseOpen + "<" + NoParseClose, StringComparison.Ordinal) : text;
    }

    /// <summary>
    /// <see cref="Escape(string)"/> after cutting <paramref name="text"/> to at most <paramref name="maxCharacters"/>
    /// (whole code points): a value from outside cannot make the rich string around it longer than it can show.
    /// </summary>
    public static string Escape(string text, int maxCharacters)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (text.Length > maxCharacters)
        {
            var keep = Math.Max(0, maxCharacters);
            keep -= keep > 0 && char.IsHighSurrogate(text[keep - 1]) ? 1 : 0;
            text = text[..keep];
        }

        return Escape(text);
    }

    /// <summary>Appends the spans of <paramref name="text"/> to <paramref name="spans"/>.</summary>
    public static void Parse(string text, bool bold, bool italic, Color color, float size, List<TextSpan> spans)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(spans);
        var look = new Look { Bold = bold ? 1 : 0, Italic = italic ? 1 : 0, Color = color, Size = size };
        var colors = new Stack<Color>();
        var sizes = new Stack<float>();
        var buffer = new StringBuilder();
        var first = spans.Count;
        var i = 0;
        while (i < text.Length)
        {
            var c = text[i];
            if (c == '<' && string.CompareOrdinal(text, i, NoParseOpen, 0, NoParseOpen.Length) == 0)
            {
                var start = i + NoParseOpen.Length;
                var end = text.IndexOf(NoParseClose, start, StringComparison.Ordinal);
                var stop = end < 0 ? text.Length : end;
                buffer.Append(text, start, stop - start);
                i = end < 0 ? text.Length : end + NoParseClose.Length;
                continue;
            }

            if (c == '<')
            {
                var close = text.IndexOf('>', i + 1, Math.Min(MaxTagLength, text.Length - i - 1));
                if (close > i && TryApply(text.AsSpan(i + 1, close - i - 1), look, colors, sizes, color, size, out var next))
                {
                    if (!next.SameLook(look))
                    {
                        Flush(buffer, spans, first, in look);
                    }

                    look = next;
                    i = close + 1;
                    continue;
                }
            }

            buffer.Append(c);
            i++;
        }

        Flush(buffer, spans, first, in look);
    }

    /// <summary>Removes the recognised tags, keeping only the text that would be shown.</summary>
    public static string StripTags(string text)
    {
        var spans = new List<TextSpan>();
        Parse(text, false, false, Color.White, 10, spans);
        if (spans.Count == 1)
        {
            return spans[0].Text;
        }

        var sb = new StringBuilder();
        foreach (var s in spans)
        {
            sb.Append(s.Text);
        }

        return sb.ToString();
    }

    private static void Flush(StringBuilder buffer, List<TextSpan> spans, int first, in Look look)
    {
        if (buffer.Length == 0)
        {
            return;
        }

        var span = new TextSpan(buffer.ToString(), look.Bold > 0, look.Italic > 0, look.Underline > 0, look.Color, look.Size);
        if (spans.Count > first && spans[^1] with { Text = span.Text } == span)
        {
            // An empty tag pair ("a<b></b>b") leaves two pieces with one look: keep them as one span.
            spans[^1] = span with { Text = spans[^1].Text + span.Text };
            buffer.Clear();
            return;
        }

        spans.Add(span);
        buffer.Clear();
    }

    // Applies one tag's body (between '<' and '>'); false when it is not a tag we know, so it stays as text.
    private static bool TryApply(
        ReadOnlySpan<char> tag, Look current, Stack<Color> colors, Stack<float> sizes, Color baseColor, float baseSize, out Look look)
    {
        look = current;
        var closing = tag.Length > 0 && tag[0] == '/';
        var name = closing ? tag[1..] : tag;
        if (name.Equals("b", StringComparison.OrdinalIgnoreCase))
        {
            if (closing && look.Bold == 0)
            {
                return false;
            }

            look.Bold += closing ? -1 : 1;
        }
        else if (name.Equals("i", StringComparison.OrdinalIgnoreCase))
        {
            if (closing && look.Italic == 0)
            {
                return false;
            }

            look.Italic += closing ? -1 : 1;
        }
        else if (name.Equals("u", StringComparison.OrdinalIgnoreCase))
        {
            if (closing && look.Underline == 0)
            {
                return false;
            }

            look.Underline += closing ? -1 : 1;
        }
        else if (closing && name.Equals("color", StringComparison.OrdinalIgnoreCase))
        {
            if (colors.Count == 0)
            {
                return false;
            }

            colors.Pop();
            look.Color = colors.Count > 0 ? colors.Peek() : baseColor;
        }
        else if (closing && name.Equals("size", StringComparison.OrdinalIgnoreCase))
        {
            if (sizes.Count == 0)
            {
                return false;
            }

            sizes.Pop();
            look.Size = sizes.Count > 0 ? sizes.Peek() : baseSize;
        }
        else if (!closing && TryValue(name, "color", out var colorText))
        {
            if (!Color.TryParseHex(colorText, out var parsed))
            {
                return false;
            }

            colors.Push(parsed);
            look.Color = parsed;
        }
        else if (!closing && TryValue(name, "size", out var sizeText))
        {
            if (!float.TryParse(sizeText, NumberStyles.Float, CultureInfo.InvariantCulture, out var parsed) ||
                !(parsed > 0 && parsed <= MaxSize))
            {
                return false;
            }

            sizes.Push(parsed);
            look.Size = parsed;
        }
        else
        {
            return false;
        }

        return true;
    }

    // Matches "name=value" (value optionally quoted).
    private static bool TryValue(ReadOnlySpan<char> tag, string name, out ReadOnlySpan<char> value)
    {
        value = default;
        if (tag.Length <= name.Length + 1 || tag[name.Length] != '=' || !tag[..name.Length].Equals(name, StringComparison.OrdinalIgnoreCase))
        {
            return false;
        }

        value = tag[(name.Length + 1)..].Trim();
        if (value.Length >= 2 && (value[0] == '"' || value[0] == '\'') && value[^1] == value[0])
        {
            value = value[1..^1];
        }

        return true;
    }

    private struct Look
    {
        public int Bold;
        public int Italic;
        public int Underline;
        public Color Color;
        public float Size;

        public readonly bool SameLook(Look other) =>
            (Bold > 0) == (other.Bold > 0) && (Italic > 0) == (other.Italic > 0) && (Underline > 0) == (other.Underline > 0) &&
            Color == other.Color && Size == other.Size;
    }
}
