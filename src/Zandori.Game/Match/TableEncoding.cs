using System.Globalization;

namespace Zandori.Game.Match;

/// <summary>
/// The text forms stored in a table record. <c>tablePanels</c>: the 16 card indices in panel order (panel p is row p / 4,
/// column p mod 4) in decimal, joined by "," with no spaces and no trailing separator. <c>groupIds</c>: the table's
/// group numbers joined the same way, "" for none. Readers drop every double-quote character before splitting, as
/// older writers quoted the numbers.
/// </summary>
public static class TableEncoding
{
    /// <summary>Panels on a table (4 × 4).</summary>
    public const int PANELS = 16;

    /// <summary>The <c>tablePanels</c> text of the given card indices.</summary>
    public static string FormatPanels(IEnumerable<int> cards)
    {
        ArgumentNullException.ThrowIfNull(cards);
        return string.Join(',', cards.Select(c => c.ToString(CultureInfo.InvariantCulture)));
    }

    /// <summary>
    /// Decodes a <c>tablePanels</c> text. False (and <paramref name="cards"/> empty) unless it holds exactly
    /// <see cref="PANELS"/> decimal numbers, each a card index of the deck (0 to <paramref name="deckSize"/> − 1).
    /// </summary>
    public static bool TryParsePanels(string? text, int deckSize, out List<int> cards)
    {
        cards = [];
        if (!TryParseNumbers(text, out var numbers) || numbers.Count != PANELS || numbers.Any(n => n >= deckSize))
        {
            return false;
        }

        cards = numbers;
        return true;
    }

    /// <summary>The <c>groupIds</c> text of the given group numbers ("" for none).</summary>
    public static string FormatGroupIds(IEnumerable<int> groups) => FormatPanels(groups);

    /// <summary>
    /// The group numbers of a <c>groupIds</c> text, in stored order; "" or null gives none. Entries that are not
    /// numbers are skipped, so one damaged entry does not take the table out of its other groups.
    /// </summary>
    public static List<int> ParseGroupIds(string? text)
    {
        var groups = new List<int>();
        if (string.IsNullOrEmpty(text))
        {
            return groups;
        }

        foreach (var part in text.Replace("\"", string.Empty, StringComparison.Ordinal).Split(','))
        {
            if (TryParseNumber(part, out var n))
            {
                groups.Add(n);
            }
        }

        return groups;
    }

    private static bool TryParseNumbers(string? text, out List<int> numbers)
    {
        numbers = [];
        if (string.IsNullOrEmpty(text))
        {
            return false;
        }

        foreach (var part in text.Replace("\"", string.Empty, StringComparison.Ordinal).Split(','))
        {
            if (!TryParseNumber(part, out var n))
            {
                numbers = [];
                return false;
            }

            numbers.Add(n);
        }

        return true;
    }

    // Plain decimal digits only (surrounding white space tolerated): no signs, no exponents, no thousands separators.
    private static bool TryParseNumber(string part, out int value) =>
        int.TryParse(part.AsSpan().Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out value);
}
