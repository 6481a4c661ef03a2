using System.Globalization;

namespace Zandori.Game.Match;

/// <summary>
/// The thirteen winning patterns of a table (panel p = 4 × row + column) and the victory types a room can choose.
/// The order of <see cref="victoriesList"/> is fixed: a claim carries the pattern's index.
/// </summary>
public static class VictoryPatterns
{
    /// <summary>Type 0: any of patterns 0 to 9 (four rows, four columns, two diagonals).</summary>
    public const int LINE = 0;

    /// <summary>Type 1: pattern 10.</summary>
    public const int CORNERS = 1;

    /// <summary>Type 2: pattern 11.</summary>
    public const int CENTER = 2;

    /// <summary>Type 3: pattern 12, only in the full-table phase.</summary>
    public const int FULL_TABLE = 3;

    /// <summary>Index of the corners pattern.</summary>
    public const int CORNERS_PATTERN = 10;

    /// <summary>Index of the centre pattern.</summary>
    public const int CENTER_PATTERN = 11;

    /// <summary>Index of the full-table pattern.</summary>
    public const int FULL_TABLE_PATTERN = 12;

    /// <summary>Patterns 0 to 9 are the lines.</summary>
    public const int LINE_PATTERNS = 10;

    /// <summary>The panels of each pattern, by pattern index.</summary>
    public static readonly IReadOnlyList<IReadOnlyList<int>> victoriesList =
    [
        [0, 1, 2, 3],       // 0 row 0
        [0, 4, 8, 12],      // 1 column 0
        [4, 5, 6, 7],       // 2 row 1
        [1, 5, 9, 13],      // 3 column 1
        [8, 9, 10, 11],     // 4 row 2
        [2, 6, 10, 14],     // 5 column 2
        [12, 13, 14, 15],   // 6 row 3
        [3, 7, 11, 15],     // 7 column 3
        [0, 5, 10, 15],     // 8 diagonal
        [3, 6, 9, 12],      // 9 anti-diagonal
        [0, 3, 12, 15],     // 10 corners
        [5, 6, 9, 10],      // 11 centre
        [0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15], // 12 full table
    ];

    /// <summary>The victory type of a claim for pattern <paramref name="victoryIndex"/>: 0 for a line, else index − 9.</summary>
    public static int VictoryTypeOf(int victoryIndex)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(victoryIndex);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(victoryIndex, FULL_TABLE_PATTERN);
        return victoryIndex < LINE_PATTERNS ? LINE : victoryIndex - 9;
    }

    /// <summary>The <c>victoryTypes</c> text of a room: the type numbers in selection order joined by ",".</summary>
    public static string FormatVictoryTypes(IEnumerable<int> types)
    {
        ArgumentNullException.ThrowIfNull(types);
        return string.Join(',', types.Select(t => t.ToString(CultureInfo.InvariantCulture)));
    }

    /// <summary>
    /// The type numbers of a <c>victoryTypes</c> text in stored order. Entries that are not one of the four types are
    /// skipped: a room written by a newer or damaged client still plays with the types this client knows.
    /// </summary>
    public static List<int> ParseVictoryTypes(string? victoryTypes)
    {
        var types = new List<int>();
        if (string.IsNullOrEmpty(victoryTypes))
        {
            return types;
        }

        foreach (var part in victoryTypes.Split(','))
        {
            if (int.TryParse(part.AsSpan().Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var type) && type <= FULL_TABLE)
            {
                types.Add(type);
            }
        }

        return types;
    }
}
