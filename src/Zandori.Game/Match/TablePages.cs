namespace Zandori.Game.Match;

/// <summary>
/// Where the selected tables sit on the game screen and how many called cards each page is missing. Tables are shown
/// two per page in selection order: selection position t is on page t / 2, in the upper slot when t is even.
/// </summary>
public static class TablePages
{
    /// <summary>Tables per page.</summary>
    public const int TABLES_PER_PAGE = 2;

    /// <summary>The page of selection position <paramref name="position"/>.</summary>
    public static int PageOf(int position) => position / TABLES_PER_PAGE;

    /// <summary>True when selection position <paramref name="position"/> is in the upper slot of its page.</summary>
    public static bool IsUpperSlot(int position) => position % TABLES_PER_PAGE == 0;

    /// <summary>The number of pages <paramref name="selectedTables"/> tables fill.</summary>
    public static int PageCount(int selectedTables) => (selectedTables + TABLES_PER_PAGE - 1) / TABLES_PER_PAGE;

    /// <summary>The side of a page button for <paramref name="pages"/> pages: about 120.9 for one page, 59.6875 for 16.</summary>
    public static float PageButtonSize(int pages) => 59.6875f + ((1 - (Math.Max(1, pages) * 0.0625f)) * 65.3125f);

    /// <summary>The panel touched at <paramref name="column"/> (0 at the left) of <paramref name="row"/> (0 at the top).</summary>
    public static int PanelIndex(int column, int row) => column + (4 * row);

    /// <summary>
    /// Per page, the number of called cards that sit on an unmarked panel of one of that page's tables (a card on two
    /// tables of a page counts twice). Null entries of the selection are skipped; pages past
    /// <paramref name="pageCount"/> are not counted.
    /// </summary>
    /// <param name="calledCards">The cards called so far in this game.</param>
    /// <param name="selection">The selected tables in selection order (null for an empty entry).</param>
    /// <param name="pageCount">The number of page buttons.</param>
    public static int[] MissedCardsPerPage(IReadOnlyCollection<int> calledCards, IReadOnlyList<TableMarks?> selection, int pageCount)
    {
        ArgumentNullException.ThrowIfNull(calledCards);
        ArgumentNullException.ThrowIfNull(selection);
        ArgumentOutOfRangeException.ThrowIfNegative(pageCount);
        var counts = new int[pageCount];
        var called = calledCards as ISet<int> ?? new HashSet<int>(calledCards);
        for (var t = 0; t < selection.Count; t++)
        {
            var page = PageOf(t);
            if (selection[t] is not { } table || page >= pageCount)
            {
                continue;
            }

            // Counting panels (not distinct cards) keeps a card that a table repeats counted once per panel.
            for (var p = 0; p < table.Cards.Count && p < table.Marked.Count; p++)
            {
                if (!table.Marked[p] && called.Contains(table.Cards[p]))
                {
                    counts[page]++;
                }
            }
        }

        return counts;
    }
}
