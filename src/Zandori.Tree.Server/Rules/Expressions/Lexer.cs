/*
 * Turns the text of an expression into a flat token list in one pass from left to right, closed by
 * an End token. Tokenize chooses by the first character of each token and hands numbers, strings
 * and regular expressions to readers that share its index by ref and leave it just past what they
 * consumed. Literals are decoded on the way, so their tokens already carry a RuleValue. Text that
 * cannot be cut up raises RuleSyntaxException with an index into the text.
 */
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Zandori.Tree.Server.Rules.Expressions;

/// <summary>Cuts an expression into tokens. A "/" starts a regular expression where an operand is expected.</summary>
internal static class Lexer
{
    /// <summary>
    /// The first match wins, so a longer symbol must stand before its own prefixes. With "&lt;"
    /// ahead of "&lt;=", the text "a&lt;=b" would give "&lt;" and then fail on "=", which is no
    /// symbol by itself.
    /// </summary>
    private static readonly string[] Symbols =
    [
        "===", "!==", "==", "!=", "<=", ">=", "&&", "||",
        "<", ">", "!", "+", "-", "*", "/", "%", "?", ":", ".", ",", "(", ")", "[", "]",
    ];

    /// <summary>
    /// How long one regular expression may take on one string before the rule is denied. Non-backtracking matching is
    /// linear in the input, so this is only a safety net; it must be generous because the first match of a pattern builds
    /// its automaton lazily, which on a loaded machine can take far longer than the match itself.
    /// </summary>
    public static readonly TimeSpan RegexTimeout = TimeSpan.FromSeconds(2);

    public static List<Token> Tokenize(string text)
    {
        var tokens = new List<Token>();
        var i = 0;
        while (true)
        {
            while (i < text.Length && char.IsWhiteSpace(text[i]))
            {
                i++;
            }
            if (i >= text.Length)
            {
                // Empty or blank text yields only this token, placed at text.Length.
                tokens.Add(new Token(TokenKind.End, "", i));
                return tokens;
            }
            var c = text[i];
            var start = i;
            // A '$' is accepted only as the first character and stays in the token's text; "a$b"
            // gives the identifier "a" and the variable "$b". Words such as true or null come out
            // as identifiers here.
            if (char.IsAsciiLetter(c) || c == '_' || c == '$')
            {
                i++;
                while (i < text.Length && (char.IsAsciiLetterOrDigit(text[i]) || text[i] == '_'))
                {
                    i++;
                }
                var name = text[start..i];
                if (c == '$' && name.Length == 1)
                {
                    throw new RuleSyntaxException("a '$' must be followed by a variable name", start);
                }
                tokens.Add(new Token(c == '$' ? TokenKind.Variable : TokenKind.Identifier, name, start));
            }
            else if (char.IsAsciiDigit(c))
            {
                tokens.Add(ReadNumber(text, ref i));
            }
            else if (c is '\'' or '"')
            {
                tokens.Add(ReadString(text, ref i));
            }
            else if (c == '/' && ExpectsOperand(tokens))
            {
                tokens.Add(ReadRegex(text, ref i));
            }
            else
            {
                // CompareOrdinal stops at the end of the text, so a "<" in last place is compared
                // with "<=" without running out of range and simply does not match it.
                var symbol = Symbols.FirstOrDefault(s => string.CompareOrdinal(text, i, s, 0, s.Length) == 0)
                    ?? throw new RuleSyntaxException("unexpected character '" + c + "'", i);
                tokens.Add(new Token(TokenKind.Symbol, symbol, i));
                i += symbol.Length;
            }
        }
    }

    // After an operand (name, literal, closing bracket) a "/" divides; anywhere else it opens a regular expression.
    private static bool ExpectsOperand(List<Token> tokens)
    {
        if (tokens.Count == 0)
        {
            return true;
        }
        var last = tokens[^1];
        // In "a / 2" the last token is an identifier, so the slash divides; in "(/x/" it is "(",
        // so a pattern starts. The closing brackets are symbols too and need the exception, as in
        // "(a) / 2".
        return last.Kind == TokenKind.Symbol && last.Text is not (")" or "]");
    }

    private static Token ReadNumber(string text, ref int i)
    {
        var start = i;
        while (i < text.Length && char.IsAsciiDigit(text[i]))
        {
            i++;
        }
        var isReal = false;
        // The dot belongs to the number only if a digit follows; otherwise it is left to become a
        // symbol. A sign is never read here, so "-1" is the symbol "-" and the number 1.
        if (i + 1 < text.Length && text[i] == '.' && char.IsAsciiDigit(text[i + 1]))
        {
            isReal = true;
            i++;
            while (i < text.Length && char.IsAsciiDigit(text[i]))
            {
                i++;
            }
        }
        if (i < text.Length && text[i] is 'e' or 'E')
        {
            // Looks ahead with j and moves i only once a digit is found: "1e3" is the real 1000,
            // but "2e" gives the number 2 followed by the identifier "e".
            var j = i + 1;
            if (j < text.Length && text[j] is '+' or '-')
            {
                j++;
            }
            if (j < text.Length && char.IsAsciiDigit(text[j]))
            {
                isReal = true;
                i = j;
                while (i < text.Length && char.IsAsciiDigit(text[i]))
                {
                    i++;
                }
            }
        }
        var literal = text[start..i];
        RuleValue value;
        // Plain digits that do not fit a long fall through to a real: 9223372036854775808 is one
        // more than long.MaxValue.
        if (!isReal && long.TryParse(literal, NumberStyles.None, CultureInfo.InvariantCulture, out var l))
        {
            value = RuleValue.Integer(l);
        }
        else
        {
            value = RuleValue.Real(double.Parse(literal, NumberStyles.Float, CultureInfo.InvariantCulture));
        }
        return new Token(TokenKind.Number, literal, start, value);
    }

    private static Token ReadString(string text, ref int i)
    {
        var start = i;
        var quote = text[i++];
        var builder = new StringBuilder();
        while (true)
        {
            if (i >= text.Length)
            {
                throw new RuleSyntaxException("unterminated string", start);
            }
            var c = text[i++];
            // Only the quote that opened the string closes it, so the other kind can appear inside
            // without an escape.
            if (c == quote)
            {
                break;
            }
            if (c != '\\')
            {
                builder.Append(c);
                continue;
            }
            if (i >= text.Length)
            {
                throw new RuleSyntaxException("unterminated string", start);
            }
            var escape = text[i++];
            switch (escape)
            {
                case 'n': builder.Append('\n'); break;
                case 't': builder.Append('\t'); break;
                case 'r': builder.Append('\r'); break;
                case '\\' or '\'' or '"' or '/': builder.Append(escape); break;
                case 'u' when i + 4 <= text.Length
                    && int.TryParse(text.AsSpan(i, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var code):
                    builder.Append((char)code);
                    i += 4;
                    break;
                default:
                    // Backslash and escape character are both consumed by now, so i - 2 points at
                    // the backslash.
                    throw new RuleSyntaxException("unknown escape '\\" + escape + "'", i - 2);
            }
        }
        var decoded = builder.ToString();
        return new Token(TokenKind.String, decoded, start, RuleValue.String(decoded));
    }

    private static Token ReadRegex(string text, ref int i)
    {
        var start = i++;
        // Inside [...] a slash belongs to the pattern, so /[/]x/ ends at its last slash and yields
        // "[/]x".
        var inClass = false;
        var builder = new StringBuilder();
        while (true)
        {
            if (i >= text.Length)
            {
                throw new RuleSyntaxException("unterminated regular expression", start);
            }
            var c = text[i++];
            // An escaped character is taken together with its backslash, so "\]" does not end a
            // class and "\/" does not end the pattern. A backslash at the very end of the text
            // falls through and is reported as unterminated on the next turn.
            if (c == '\\' && i < text.Length)
            {
                // "\/" is a literal slash; every other escape goes to the regex engine as written.
                if (text[i] != '/')
                {
                    builder.Append('\\');
                }
                builder.Append(text[i++]);
                continue;
            }
            if (c == '/' && !inClass)
            {
                break;
            }
            inClass = c switch
            {
                '[' => true,
                ']' => false,
                _ => inClass,
            };
            builder.Append(c);
        }
        var options = RegexOptions.NonBacktracking | RegexOptions.CultureInvariant;
        // Letters directly after the closing slash are all read as flags: /a/i ignores case, and
        // any letter but "i" is rejected.
        while (i < text.Length && char.IsAsciiLetter(text[i]))
        {
            options |= text[i] == 'i'
                ? RegexOptions.IgnoreCase
                : throw new RuleSyntaxException("unknown regular expression flag '" + text[i] + "'", i);
            i++;
        }
        // The non-backtracking engine refuses constructs such as lookarounds and backreferences
        // with NotSupportedException. Building the Regex here reports them as syntax errors while
        // tokenizing, before any rule is evaluated.
        try
        {
            var regex = new Regex(builder.ToString(), options, RegexTimeout);
            return new Token(TokenKind.Regex, builder.ToString(), start, RuleValue.Pattern(regex));
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException)
        {
            throw new RuleSyntaxException("invalid regular expression: " + e.Message, start);
        }
    }
}
