/*
 * Covers the arithmetic behind the playing screen: which page and slot a selected table gets, how
 * many called cards are still unmarked on each page, where a dropped chip comes to rest and how
 * large the page buttons are. Tables go two to a page in selection order, and an empty selection
 * slot still takes up its place.
 */
using Zandori.Game.Match;

namespace Zandori.Game.Tests.Match;

public class TablePagesTests
{
    private static readonly int[] CardsA = [.. Enumerable.Range(0, 16)];
    private static readonly int[] CardsB = [.. Enumerable.Range(10, 16)];

    [Fact]
    public void Three_selected_tables_make_two_pages_with_the_third_alone_in_the_upper_slot()
    {
        Assert.Equal(2, TablePages.PageCount(3));
        Assert.Equal(0, TablePages.PageCount(0));
        Assert.Equal([0, 0, 1], new[] { 0, 1, 2 }.Select(TablePages.PageOf));
        Assert.Equal([true, false, true], new[] { 0, 1, 2 }.Select(TablePages.IsUpperSlot));
        // Panels are numbered row by row on a 4 by 4 board: 3 * 4 + 2 = 14.
        Assert.Equal(14, TablePages.PanelIndex(column: 2, row: 3));
    }

    [Fact]
    public void A_called_card_on_two_tables_of_a_page_counts_twice_until_one_is_marked()
    {
        var marksA = new bool[16];
        var marksB = new bool[16];
        // The null keeps slot 2 empty, so the last table is slot 3, on page 1.
        var selection = new TableMarks?[] { new(CardsA, marksA), new(CardsB, marksB), null, new(CardsB, new bool[16]) };

        // Card 12 is on A (panel 12) and B (panel 2); card 40 is on no table.
        Assert.Equal([2, 1], TablePages.MissedCardsPerPage([12, 40], selection, pageCount: 2));

        // TableMarks sees this change through the same array, so the selection need not be
        // rebuilt.
        marksA[12] = true;
        Assert.Equal([1, 1], TablePages.MissedCardsPerPage([12, 40], selection, pageCount: 2));

        Assert.Equal([0, 0], TablePages.MissedCardsPerPage([], selection, pageCount: 2));
        // Only page 0 is counted although the selection reaches page 1. A's card 12 is marked by
        // now, which leaves B's.
        Assert.Equal([1], TablePages.MissedCardsPerPage([12], selection, pageCount: 1));
    }

    [Theory]
    [InlineData(100, 100, 100, 100)]   // dropped on the centre: stays
    [InlineData(80, 40, 80, 40)]       // 20 across, 60 down: inside both limits
    [InlineData(40, 100, 70, 100)]     // 60 across: pulled halfway in x
    [InlineData(100, 300, 100, 200)]   // 200 up: pulled halfway in y
    [InlineData(160, -60, 130, 20)]    // both
    public void A_chip_far_from_the_centre_is_pulled_halfway(float x, float y, float expectedX, float expectedY)
    {
        // Each axis is judged alone, and a pulled one lands midway to the centre: x = 160 gives
        // (160 + 100) / 2 = 130, y = -60 gives 20.
        Assert.Equal((expectedX, expectedY), ChipPlacement.Place(x, y, panelCentreX: 100, panelCentreY: 100));
    }

    [Theory]
    [InlineData(1, 120.92f)]
    [InlineData(8, 92.34f)]
    [InlineData(16, 59.69f)]
    public void Page_buttons_shrink_with_the_number_of_pages(int pages, float side)
    {
        // The expected sides fall by about 4.08 for each added page.
        Assert.Equal(side, TablePages.PageButtonSize(pages), 0.01f);
    }
}
