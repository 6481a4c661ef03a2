using System.Buffers;
using System.Globalization;
using System.Text;

namespace Zandori.Engine.UI;

/// <summary>
/// Cuts a value from outside before it is put together with other text: one line, a bounded number of characters,
/// "…" where it was cut. A value shown alone belongs in a <see cref="Text"/> with <see cref="Text.SingleLine"/>,
/// which fits it to its box; this is for values inside a longer string (a list of names, a question naming a
/// player), where no box knows where one value ends.
/// </summary>
public static class TextCut
{
    /// <summary>The mark a cut text ends with.</summary>
    public const string Ellipsis = "…";

    // What one line shows as a space: line breaks and separators, tabs and the other control characters.
    internal static readonly SearchValues<char> LineBreaking = SearchValues.Create(
        "\u0000\u0001\u0002\u0003\u0004\u0005\u0006\u0007\u0008\u0009\u000A\u000B\u000C\u000D\u000E\u000F" +
        "\u0010\u0011\u0012\u0013\u0014\u0015\u0016\u0017\u0018\u0019\u001A\u001B\u001C\u001D\u001E\u001F" +
        "\u007F\u0085\u2028\u2029");

    /// <summary>
    /// <paramref name="text"/> as one line (breaks and control characters as spaces) of at most
    /// <paramref name="maxCharacters"/> UTF-16 units, cut on a whole code point and ended with "…" when cut.
    /// Null gives "".
    /// </summary>
    public static string Line(string? text, int maxCharacters)
    {
        if (string.IsNullOrEmpty(text))
        {
            return string.Empty;
        }

        var max = Math.Max(1, maxCharacters);
        if (text.Length > max)
        {
            var keep = max - 1;
            keep -= keep > 0 && char.IsHighSurrogate(text[keep - 1]) ? 1 : 0;
            text = string.Concat(text.AsSpan(0, keep).TrimEnd(), Ellipsis);
        }

        return Spaces(text);
    }

    /// <summary>The first character of <paramref name="text"/> in capitals (a whole code point); "?" when there is none.</summary>
    public static string Initial(string? text)
    {
        if (string.IsNullOrEmpty(text) || Rune.DecodeFromUtf16(text, out var rune, out _) != OperationStatus.Done
            || LineBreaking.Contains(text[0]) || Rune.IsWhiteSpace(rune))
        {
            return "?";
        }

        return Rune.ToUpper(rune, CultureInfo.InvariantCulture).ToString();
    }

    // The text with every line-breaking character turned into a space (the same string when there is none).
    internal static string Spaces(string text)
    {
        var first = text.AsSpan().IndexOfAny(LineBreaking);
        if (first < 0)
        {
            return text;
        }

        return string.Create(text.Length, (text, first), static (chars, state) =>
        {
            state.text.AsSpan().CopyTo(chars);
            for (var i = state.first; i < chars.Length; i++)
            {
                if (LineBreaking.Contains(chars[i]))
                {
                    chars[i] = ' ';
                }
            }
        });
    }
}
