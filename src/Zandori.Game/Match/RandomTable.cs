namespace Zandori.Game.Match;

/// <summary>Random boards for new players, bots and the table builder's randomize button.</summary>
public static class RandomTable
{
    /// <summary>
    /// A random board: <paramref name="cells"/> distinct card indices of 0 .. <paramref name="deckSize"/> − 1, in draw
    /// order (cell 0 first). Each cell takes a uniformly drawn position of the cards not yet drawn.
    /// </summary>
    /// <param name="random">The random source (seeded in tests).</param>
    /// <param name="deckSize">The number of cards in the deck; at least <paramref name="cells"/>.</param>
    /// <param name="cells">The board's cells.</param>
    public static List<int> GenerateRandomTable(Random random, int deckSize, int cells = TableEncoding.PANELS)
    {
        ArgumentNullException.ThrowIfNull(random);
        ArgumentOutOfRangeException.ThrowIfNegative(cells);
        ArgumentOutOfRangeException.ThrowIfLessThan(deckSize, cells);
        var remaining = Enumerable.Range(0, deckSize).ToList();
        var board = new List<int>(cells);
        for (var i = 0; i < cells; i++)
        {
            var position = random.Next(remaining.Count);
            board.Add(remaining[position]);
            remaining.RemoveAt(position);
        }

        return board;
    }
}
