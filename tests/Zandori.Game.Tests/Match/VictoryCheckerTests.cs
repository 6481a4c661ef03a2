/*
 * Tests how marked panels become a victory or a measure of progress. VictoryChecker.Check takes
 * the marks, the room's victory types as comma-separated text and the phase, and tries the
 * patterns type by type in stored order, stopping at the first complete one. Types 0, 1 and 2
 * count in the normal phase and type 3 only in the full-table phase. Without a win, the counts
 * collected on the way give the rank points, and IsBetterProgress compares two such results.
 */
using Zandori.Game.Match;

namespace Zandori.Game.Tests.Match;

public class VictoryCheckerTests
{
    // Pattern index, the victory types of the room that contain it, the phase it counts in.
    public static TheoryData<int, string, bool> Patterns => new()
    {
        { 0, "0", false },
        { 1, "0", false },
        { 2, "0", false },
        { 3, "0", false },
        { 4, "0", false },
        { 5, "0", false },
        { 6, "0", false },
        { 7, "0", false },
        { 8, "0", false },
        { 9, "0", false },
        { 10, "1", false },
        { 11, "2", false },
        { 12, "3", true },
    };

    [Theory]
    [MemberData(nameof(Patterns))]
    public void Each_pattern_is_found_when_complete_and_not_one_mark_short(int index, string types, bool fullTable)
    {
        var panels = VictoryPatterns.victoriesList[index];

        var complete = VictoryChecker.Check(panels, types, fullTable);
        Assert.Equal(index, complete.VictoryIndex);
        // Patterns 0 to 9 are the lines and share type 0; the others have a type each, so 10, 11
        // and 12 give 1, 2 and 3.
        Assert.Equal(index < 10 ? 0 : index - 9, complete.VictoryType);

        // Every near miss: the pattern with any one panel left unmarked.
        foreach (var missing in panels)
        {
            // Only one panel is removed at a time, so every panel of the pattern is shown to be
            // required.
            var nearMiss = VictoryChecker.Check(panels.Where(p => p != missing), types, fullTable);
            Assert.False(nearMiss.IsVictory, $"pattern {index} found without panel {missing}");
        }
    }

    [Theory]
    [InlineData(new[] { 3, 6, 9, 12 }, "0", false, 9)]                   // anti-diagonal
    [InlineData(new[] { 0, 1, 2, 3, 12, 15 }, "1,0", false, 10)]        // corners listed first beat row 0
    [InlineData(new[] { 0, 1, 2, 3, 12, 15 }, "0,1", false, 0)]         // lines listed first beat corners
    [InlineData(new[] { 0, 1, 2, 3, 4, 8, 12 }, "0", false, 0)]         // row 0 and column 0: the lowest index
    [InlineData(new[] { 5, 6, 9, 10 }, "2", false, 11)]
    [InlineData(new[] { 4, 5, 6, 7 }, "2", false, -1)]                  // a row does not count for centre only
    [InlineData(new[] { 0, 3, 12, 15 }, "0", false, -1)]                // corners do not count as lines
    [InlineData(new[] { 0, 1, 2, 3 }, "0,3", true, -1)]                 // lines do not count in the full-table phase
    [InlineData(new[] { 0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15 }, "3", false, -1)]
    [InlineData(new[] { 0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15 }, "2,0,3", true, 12)]
    [InlineData(new[] { 0, 1, 2, 3 }, "", false, -1)]
    [InlineData(new[] { 0, 1, 2, 3 }, "7,x,0", false, 0)]               // unknown entries are skipped
    public void The_first_type_in_stored_order_with_a_complete_pattern_decides(int[] marks, string types, bool fullTable, int expected)
    {
        // Order in the text outranks pattern index: with row 0 and the corners both complete,
        // "1,0" gives 10 and "0,1" gives 0. -1 means no victory.
        Assert.Equal(expected, VictoryChecker.Check(marks, types, fullTable).VictoryIndex);
    }

    [Fact]
    public void Progress_of_three_marks_on_a_row_ranks_by_count_and_ties()
    {
        var result = VictoryChecker.Check([0, 1, 2], "0", playingFullTableVictory: false);

        Assert.False(result.IsVictory);
        // All ten line patterns are counted, including those without a mark, because none was
        // complete to end the search.
        Assert.Equal(10, result.Counts.Count);
        Assert.Equal(3, result.MaxCount);
        // Row 0 has all three marks and no other line has more than one, so a single pattern holds
        // the maximum.
        Assert.Equal(1, result.Ties);
        // Rank points are the maximum plus ties / maximum / patterns counted, here 3 + 1 / 3 / 10.
        // The fraction only orders results with the same maximum.
        Assert.Equal(3f + (1f / 3f / 10f), result.RankPoints);
        Assert.Equal(3.0333f, result.RankPoints, 4);
    }

    [Fact]
    public void Progress_counts_only_the_patterns_looked_at()
    {
        // Row 0 completes first, so the check stops there: one pattern counted.
        var win = VictoryChecker.Check([0, 1, 2, 3, 5], "0,2", playingFullTableVictory: false);
        Assert.Equal([0], win.Counts.Keys);
        // Four marks, one tie and one pattern counted: 4 + 1 / 4 / 1 = 4.25.
        Assert.Equal(4.25f, win.RankPoints);

        var fullTable = VictoryChecker.Check([1, 2, 3], "0,3", playingFullTableVictory: true);
        // Type 0 is listed but ignored in this phase, so only pattern 12 is counted, with three of
        // its panels marked.
        Assert.Equal(new Dictionary<int, int> { [12] = 3 }, fullTable.Counts);

        var nothing = VictoryChecker.Check([], "0", playingFullTableVictory: false);
        Assert.False(nothing.HasProgress);
        // With no marks the maximum is 0, so the division by it must not be allowed to yield NaN.
        Assert.Equal(0f, nothing.RankPoints);
    }

    [Theory]
    [InlineData(0, 0, 1, 1, true)]
    [InlineData(2, 3, 3, 1, true)]
    [InlineData(3, 2, 3, 2, true)]
    [InlineData(3, 2, 3, 3, true)]
    [InlineData(3, 2, 3, 1, false)]
    [InlineData(3, 1, 2, 5, false)]
    public void Better_progress_is_a_higher_count_or_the_same_count_with_as_many_ties(int bestCount, int bestTies, int max, int ties, bool expected)
    {
        // The count decides first: 2 with 5 ties loses to 3 with 1. On equal counts an equal
        // number of ties still passes, so a later equal result is accepted.
        Assert.Equal(expected, VictoryChecker.IsBetterProgress((bestCount, bestTies), max, ties));
    }

    [Fact]
    public void Checked_panels_come_from_the_marks_ascending()
    {
        var marks = new bool[16];
        // Set out of order on purpose; the result follows panel position.
        marks[9] = marks[0] = marks[15] = true;

        Assert.Equal([0, 9, 15], VictoryChecker.CheckedPanels(marks));
    }
}
