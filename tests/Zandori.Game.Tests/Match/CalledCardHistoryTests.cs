/*
 * Checks how called cards are split over two history grids: the latest call is left out, the
 * earliest 26 fill the first grid and the rest go to the second.
 */
using Zandori.Game.Match;

namespace Zandori.Game.Tests.Match;

public sealed class CalledCardHistoryTests
{
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(1, 0, 0)]
    [InlineData(10, 9, 0)]
    [InlineData(27, 26, 0)]
    [InlineData(28, 26, 1)]
    [InlineData(54, 26, 27)]
    public void The_first_grid_keeps_the_first_26_entries_and_the_last_call_is_not_in_either(int calls, int first, int second)
    {
        var called = Enumerable.Range(100, calls).ToList();
        var (g0, g1) = CalledCardHistory.Grids(called);
        Assert.Equal(first, g0.Count);
        Assert.Equal(second, g1.Count);
        // Joined again, the grids must keep call order: 28 calls are cards 100 to 127, split 26
        // and 1, with 127 in neither.
        Assert.Equal(called.Take(Math.Max(0, calls - 1)), g0.Concat(g1));
    }
}
