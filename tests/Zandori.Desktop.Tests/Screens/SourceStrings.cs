/*
 * Scans C# source in one pass with a single cursor passed by reference, each reader leaving it
 * just past what it consumed. Code walks over plain code and comments and, at an opening quote,
 * hands over to Raw or Quoted; Quoted calls Code again for an interpolation hole, so the two
 * recurse as deep as strings are nested. Literals are collected in one shared list. An unclosed
 * comment or literal ends with its line or with the text instead of throwing.
 */
using System.Globalization;
using System.Text;

namespace Zandori.Desktop.Tests.Screens;

/// <summary>
/// The string and character literals of a C# file, comments left out: regular (escapes decoded), verbatim, raw and
/// interpolated ones (a hole's code is read as code, so strings inside it count and its comments do not).
/// </summary>
internal static class SourceStrings
{
    public static List<string> Read(string code)
    {
        var found = new List<string>();
        var at = 0;
        Code(code, ref at, found, untilBrace: false);
        return found;
    }

    /// <summary>
    /// With untilBrace the scan starts inside a hole and ends just past the brace that closes it. A
    /// literal is added once it has been read to its end, so strings inside a hole come before the
    /// text around them.
    /// </summary>
    private static void Code(string s, ref int i, List<string> found, bool untilBrace)
    {
        // Counts braces opened inside the hole. In {new P { }} the first closing brace takes depth
        // from 1 to 0, and the second, finding 0, ends the hole.
        var depth = 0;
        while (i < s.Length)
        {
            var c = s[i];
            if (c == '/' && At(s, i + 1) == '/')
            {
                i = s.IndexOf('\n', i) is var end and >= 0 ? end : s.Length;
            }
            else if (c == '/' && At(s, i + 1) == '*')
            {
                i = s.IndexOf("*/", i + 2, StringComparison.Ordinal) is var end and >= 0 ? end + 2 : s.Length;
            }
            else if (c == '\'')
            {
                found.Add(Quoted(s, ref i, '\'', verbatim: false, interpolated: false, found));
            }
            else if (c is '"' or '@' or '$' && StringStart(s, i) is var (length, verbatim, interpolated, raw) && length > 0)
            {
                // Raw and Quoted expect the cursor past the prefix and opening quotes; only a
                // character literal's quote is skipped by Quoted itself.
                i += length;
                found.Add(raw > 0 ? Raw(s, ref i, raw) : Quoted(s, ref i, '"', verbatim, interpolated, found));
            }
            else if (untilBrace && c == '{')
            {
                depth++;
                i++;
            }
            else if (untilBrace && c == '}' && depth-- == 0)
            {
                i++;
                return;
            }
            else
            {
                i++;
            }
        }
    }

    // The length of a string's opening (prefixes and quotes), whether it is verbatim or interpolated, and the number
    // of quotes of a raw string's delimiter (0 for other strings); length 0 when no string starts here.
    private static (int Length, bool Verbatim, bool Interpolated, int Raw) StringStart(string s, int i)
    {
        var start = i;
        var verbatim = false;
        var dollars = 0;
        while (i < s.Length && s[i] is '@' or '$')
        {
            verbatim |= s[i] == '@';
            dollars += s[i] == '$' ? 1 : 0;
            i++;
        }

        if (At(s, i) != '"' || (i > start && start > 0 && (char.IsLetterOrDigit(s[start - 1]) || s[start - 1] == '_')))
        {
            // Also the answer for an @ before a plain name: Code then steps over that one
            // character and goes on.
            return (0, false, false, 0);
        }

        var quotes = 0;
        while (At(s, i + quotes) == '"')
        {
            quotes++;
        }

        // A raw opening takes all its quotes: $$""" gives length 5 and delimiter 3. Otherwise one
        // quote is taken, so the second quote of "" is left for Quoted to read as the end.
        return quotes >= 3 ? (i - start + quotes, false, dollars > 0, quotes) : (i - start + 1, verbatim, dollars > 0, 0);
    }

    /// <summary>
    /// Keeps the text as written, with line breaks, indentation and holes; nothing in it is decoded
    /// or read as code.
    /// </summary>
    private static string Raw(string s, ref int i, int quotes)
    {
        var delimiter = new string('"', quotes);
        var end = s.IndexOf(delimiter, i, StringComparison.Ordinal);
        end = end < 0 ? s.Length : end;
        var text = s[i..end];
        i = Math.Min(s.Length, end + quotes);
        return text;
    }

    private static string Quoted(string s, ref int i, char quote, bool verbatim, bool interpolated, List<string> found)
    {
        if (quote == '\'')
        {
            i++;
        }

        var text = new StringBuilder();
        while (i < s.Length)
        {
            var c = s[i];
            if (c == quote && verbatim && At(s, i + 1) == quote)
            {
                // Tested before the closing quote, or a doubled quote would end the verbatim
                // string early.
                text.Append(quote);
                i += 2;
            }
            else if (c == quote)
            {
                i++;
                break;
            }
            else if (interpolated && c == '{' && At(s, i + 1) == '{')
            {
                text.Append('{');
                i += 2;
            }
            else if (interpolated && c == '{')
            {
                i++;
                // The hole leaves nothing in the text, so a{x}b is read as ab.
                Code(s, ref i, found, untilBrace: true);
            }
            else if (c == '\\' && !verbatim)
            {
                i += Escape(s, i + 1, text) + 1;
            }
            else if (c == '\n' && !verbatim)
            {
                // The cursor stays on the line break, so a quote without a partner costs the rest
                // of its line, not of the file.
                break;
            }
            else
            {
                text.Append(c);
                i++;
            }
        }

        return text.ToString();
    }

    // Decodes the escape after a backslash at s[i]; returns how many characters it took.
    private static int Escape(string s, int i, StringBuilder text)
    {
        var c = At(s, i);
        var digits = c switch { 'u' => 4, 'U' => 8, 'x' => HexRun(s, i + 1), _ => 0 };
        if (digits > 0 && i + 1 + digits <= s.Length &&
            int.TryParse(s.AsSpan(i + 1, digits), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var value) && value <= 0x10FFFF)
        {
            // ConvertFromUtf32 throws on surrogates, so each escaped half becomes U+FFFD.
            text.Append(char.ConvertFromUtf32(value is >= 0xD800 and <= 0xDFFF ? 0xFFFD : value));
            return digits + 1;
        }

        // A u, U or x without enough valid digits also ends here and is kept as the letter itself.
        text.Append(c switch { 'n' => '\n', 't' => '\t', 'r' => '\r', '0' => '\0', _ => c });
        return 1;
    }

    /// <summary>
    /// Counts at most four digits, the limit of \x: \x41G gives 2.
    /// </summary>
    private static int HexRun(string s, int i)
    {
        var n = 0;
        while (n < 4 && char.IsAsciiHexDigit(At(s, i + n)))
        {
            n++;
        }

        return n;
    }

    /// <summary>
    /// Past the end reads as NUL, which matches no quote, brace or hex digit, so lookahead needs no
    /// bounds check.
    /// </summary>
    private static char At(string s, int i) => i < s.Length ? s[i] : '\0';
}
