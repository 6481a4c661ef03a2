using System.Globalization;

namespace Zandori.Backend.Rooms;

/// <summary>
/// Whether a claim wins: its pattern is one the room plays at that moment and every card of the pattern on the claimed
/// table was called. Shared by the write-time check of a claim and the room ledger that settles it, so the two can never
/// disagree. Thread-safe (stateless).
/// </summary>
internal static class WinningClaim
{
    /// <summary>The index of the full-table pattern, the only one of the full-table phase.</summary>
    public const int FULL_TABLE_PATTERN = 12;

    /// <summary>The panels of each victory pattern, by the index a claim carries.</summary>
    private static readonly int[][] Patterns =
    [
        [0, 1, 2, 3], [0, 4, 8, 12], [4, 5, 6, 7], [1, 5, 9, 13], [8, 9, 10, 11], [2, 6, 10, 14],
        [12, 13, 14, 15], [3, 7, 11, 15], [0, 5, 10, 15], [3, 6, 9, 12], [0, 3, 12, 15], [5, 6, 9, 10],
        [.. Enumerable.Range(0, 16)],
    ];

    /// <summary>
    /// Null when pattern <paramref name="index"/> is played by a room of <paramref name="victoryTypes"/> now (the full
    /// table only in its phase, or in a room that plays nothing else) and <paramref name="isCalled"/> holds for each of its
    /// cards on <paramref name="table"/>; otherwise why not.
    /// </summary>
    public static string? Check(long? index, string? victoryTypes, bool fullTablePhase, string? table, Func<string, bool> isCalled)
    {
        if (index is not (>= 0 and <= FULL_TABLE_PATTERN))
        {
            return "no such victory pattern";
        }

        var type = index <= 9 ? 0 : index - 9;
        var roomTypes = (victoryTypes ?? string.Empty).Split(',');
        var fullTable = fullTablePhase || roomTypes is ["3"];
        if ((index == FULL_TABLE_PATTERN) != fullTable || !roomTypes.Contains(type.Value.ToString(CultureInfo.InvariantCulture)))
        {
            return "a pattern the room does not play now";
        }

        if (Cards(table ?? string.Empty) is not { } cards)
        {
            return "the winning table is not 16 card numbers";
        }

        var missing = Patterns[index.Value].Count(panel => !isCalled(cards[panel]));
        return missing == 0 ? null : $"{missing} card(s) of the pattern were never called";
    }

    /// <summary>True when both texts are the same 16 card numbers.</summary>
    public static bool SameTable(string? a, string? b) =>
        Cards(a ?? string.Empty) is { } x && Cards(b ?? string.Empty) is { } y && x.SequenceEqual(y);

    /// <summary>The 16 card numbers of a table's text (double quotes ignored), in their plain form, or null.</summary>
    public static string[]? Cards(string tablePanels)
    {
        var parts = tablePanels.Replace("\"", string.Empty, StringComparison.Ordinal).Split(',');
        if (parts.Length != 16)
        {
            return null;
        }

        for (var i = 0; i < parts.Length; i++)
        {
            if (!int.TryParse(parts[i], NumberStyles.None, CultureInfo.InvariantCulture, out var card))
            {
                return null;
            }

            parts[i] = card.ToString(CultureInfo.InvariantCulture);
        }

        return parts;
    }
}
