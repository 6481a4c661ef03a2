namespace Zandori.Game.Match;

/// <summary>
/// The victory check of one marked table against a room's victory types, and the rule that decides whether its
/// progress is worth reporting. Pure: the match runs it after every new mark, for players and bots alike.
/// </summary>
public static class VictoryChecker
{
    /// <summary>The marked panels of a table, ascending, from its 16 mark flags (panel order).</summary>
    public static List<int> CheckedPanels(IReadOnlyList<bool> marks)
    {
        ArgumentNullException.ThrowIfNull(marks);
        var panels = new List<int>();
        for (var p = 0; p < marks.Count; p++)
        {
            if (marks[p])
            {
                panels.Add(p);
            }
        }

        return panels;
    }

    /// <summary>
    /// Checks the marked panels against the types of <paramref name="victoryTypes"/>, taken in stored order. Lines,
    /// corners and centre count only outside the full-table phase, the full table only inside it. The first type with
    /// a complete pattern decides (among lines the lowest index), and no later type is looked at.
    /// </summary>
    /// <param name="checkedPanels">The marked panel numbers (0 to 15; duplicates and others are ignored).</param>
    /// <param name="victoryTypes">The room's <c>victoryTypes</c> text.</param>
    /// <param name="playingFullTableVictory">True in the full-table phase of a game.</param>
    public static VictoryCheckResult Check(IEnumerable<int> checkedPanels, string? victoryTypes, bool playingFullTableVictory)
    {
        ArgumentNullException.ThrowIfNull(checkedPanels);
        var marked = new bool[TableEncoding.PANELS];
        var markedCount = 0;
        foreach (var p in checkedPanels)
        {
            if (p is >= 0 and < TableEncoding.PANELS && !marked[p])
            {
                marked[p] = true;
                markedCount++;
            }
        }

        // Recording order is kept so the counts read like the check went.
        var counts = new Dictionary<int, int>();
        var found = -1;
        foreach (var type in VictoryPatterns.ParseVictoryTypes(victoryTypes))
        {
            var n = 0;
            switch (type)
            {
                case VictoryPatterns.LINE when !playingFullTableVictory:
                    for (var pattern = 0; pattern < VictoryPatterns.LINE_PATTERNS; pattern++)
                    {
                        n = CountIn(pattern, marked, counts);
                        if (n == VictoryPatterns.victoriesList[pattern].Count)
                        {
                            found = pattern;
                            break;
                        }
                    }

                    break;
                case VictoryPatterns.CORNERS when !playingFullTableVictory:
                    n = CountOne(VictoryPatterns.CORNERS_PATTERN, marked, counts, ref found);
                    break;
                case VictoryPatterns.CENTER when !playingFullTableVictory:
                    n = CountOne(VictoryPatterns.CENTER_PATTERN, marked, counts, ref found);
                    break;
                case VictoryPatterns.FULL_TABLE when playingFullTableVictory:
                    counts[VictoryPatterns.FULL_TABLE_PATTERN] = markedCount;
                    n = markedCount;
                    if (markedCount == TableEncoding.PANELS)
                    {
                        found = VictoryPatterns.FULL_TABLE_PATTERN;
                    }

                    break;
            }

            if (found >= 0 && n >= 4)
            {
                break;
            }
        }

        var max = counts.Count == 0 ? 0 : counts.Values.Max();
        if (max <= 0)
        {
            return new VictoryCheckResult(found, counts, 0, 0, 0f);
        }

        var ties = counts.Values.Count(c => c == max);
        var rankPoints = max + ((float)ties / max / counts.Count);
        return new VictoryCheckResult(found, counts, max, ties, rankPoints);
    }

    /// <summary>
    /// Whether progress (<paramref name="max"/>, <paramref name="ties"/>) replaces the best reported so far in this game:
    /// a higher count, or the same count with at least as many ties. Otherwise the room keeps showing the best table.
    /// </summary>
    public static bool IsBetterProgress((int Count, int Ties) best, int max, int ties) =>
        best.Count < max || (best.Count == max && best.Ties <= ties);

    private static int CountIn(int pattern, bool[] marked, Dictionary<int, int> counts)
    {
        var n = 0;
        foreach (var panel in VictoryPatterns.victoriesList[pattern])
        {
            if (marked[panel])
            {
                n++;
            }
        }

        counts[pattern] = n;
        return n;
    }

    private static int CountOne(int pattern, bool[] marked, Dictionary<int, int> counts, ref int found)
    {
        var n = CountIn(pattern, marked, counts);
        if (n == VictoryPatterns.victoriesList[pattern].Count)
        {
            found = pattern;
        }

        return n;
    }
}
