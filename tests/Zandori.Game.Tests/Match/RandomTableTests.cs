using Zandori.Game.Match;

namespace Zandori.Game.Tests.Match;

public class RandomTableTests
{
    [Fact]
    public void Boards_hold_sixteen_distinct_cards_of_the_deck_over_many_seeds()
    {
        var seen = new HashSet<int>();
        for (var seed = 0; seed < 500; seed++)
        {
            var board = RandomTable.GenerateRandomTable(new Random(seed), 54);

            Assert.Equal(16, board.Count);
            Assert.Equal(16, board.Distinct().Count());
            Assert.All(board, c => Assert.InRange(c, 0, 53));
            seen.UnionWith(board);
        }

        // Every card of the deck turns up somewhere: the draw covers the whole deck, not a corner of it.
        Assert.Equal(54, seen.Count);
    }

    [Fact]
    public void The_same_seed_gives_the_same_board_and_cells_take_draw_order()
    {
        Assert.Equal(RandomTable.GenerateRandomTable(new Random(7), 54), RandomTable.GenerateRandomTable(new Random(7), 54));

        // With a deck of exactly 16 cards every board is a permutation of it.
        Assert.Equal(Enumerable.Range(0, 16), RandomTable.GenerateRandomTable(new Random(3), 16).Order());
    }

    [Fact]
    public void A_deck_smaller_than_the_board_is_refused()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => RandomTable.GenerateRandomTable(new Random(1), 15));
    }
}
