/*
 * Pins down the text form in which a board's sixteen cards and a table's group ids are stored.
 * Boards are read strictly: a wrong count, a card outside the deck or a non-number refuses the
 * whole text. Group ids are read leniently, dropping only the bad entries. Both readers accept
 * quoted numbers, and a random round trip shows that writing and reading agree.
 */
using Zandori.Game.Match;

namespace Zandori.Game.Tests.Match;

public class TableEncodingTests
{
    /// <summary>
    /// Valid card indexes run from 0 to 53, so 54 is the first one refused.
    /// </summary>
    private const int DeckSize = 54;
    private static readonly int[] Reading = [.. Enumerable.Range(0, 16)];

    [Fact]
    public void Panels_are_written_as_sixteen_numbers_joined_by_commas()
    {
        Assert.Equal("0,1,2,3,4,5,6,7,8,9,10,11,12,13,14,15", TableEncoding.FormatPanels(Reading));
    }

    [Theory]
    [InlineData("0,1,2,3,4,5,6,7,8,9,10,11,12,13,14,15")]
    [InlineData("\"0\",\"1\",\"2\",\"3\",\"4\",\"5\",\"6\",\"7\",\"8\",\"9\",\"10\",\"11\",\"12\",\"13\",\"14\",\"15\"")]
    [InlineData("\"0,1,2,3,4,5,6,7,8,9,10,11,12,13,14,15\"")]
    [InlineData("0,1,2,3,4,5,6,7,8,9,10,11,12,13,14,\"\"15")]
    public void Panels_read_the_same_with_or_without_quotes(string text)
    {
        // Quotes are ignored wherever they stand: around each number, around the whole text, or as
        // a stray pair before 15.
        Assert.True(TableEncoding.TryParsePanels(text, DeckSize, out var cards));
        Assert.Equal(Reading, cards);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("0,1,2,3,4,5,6,7,8,9,10,11,12,13,14")]
    [InlineData("0,1,2,3,4,5,6,7,8,9,10,11,12,13,14,15,16")]
    [InlineData("0,1,2,3,4,5,6,7,8,9,10,11,12,13,14,15,")]
    [InlineData("0,1,2,3,4,5,6,7,8,9,10,11,12,13,14,54")]
    [InlineData("0,1,2,3,4,5,6,7,8,9,10,11,12,13,14,-1")]
    [InlineData("0,1,2,3,4,5,6,7,8,9,10,11,12,13,14,x")]
    [InlineData("0;1;2;3;4;5;6;7;8;9;10;11;12;13;14;15")]
    public void Panels_that_cannot_be_decoded_are_refused(string? text)
    {
        Assert.False(TableEncoding.TryParsePanels(text, DeckSize, out var cards));
        // A refusal still hands back an empty list, not null, even when the first fifteen numbers
        // were good.
        Assert.Empty(cards);
    }

    [Fact]
    public void Random_boards_round_trip_through_the_text()
    {
        // A fixed seed produces the same 200 boards on each run with the same generator, so a
        // failure can be repeated.
        var random = new Random(20200724);
        for (var i = 0; i < 200; i++)
        {
            var board = RandomTable.GenerateRandomTable(random, DeckSize);
            var text = TableEncoding.FormatPanels(board);

            Assert.True(TableEncoding.TryParsePanels(text, DeckSize, out var back));
            Assert.Equal(board, back);
            // Turning each comma into quote-comma-quote and wrapping the ends gives the form with
            // every number quoted.
            Assert.True(TableEncoding.TryParsePanels("\"" + text.Replace(",", "\",\"", StringComparison.Ordinal) + "\"", DeckSize, out back));
            Assert.Equal(board, back);
        }
    }

    [Theory]
    [InlineData("", new int[0])]
    [InlineData("0", new[] { 0 })]
    [InlineData("0,2", new[] { 0, 2 })]
    [InlineData("3,x,1", new[] { 3, 1 })]
    [InlineData("\"1\",\"4\"", new[] { 1, 4 })]
    public void Group_ids_read_in_stored_order(string text, int[] expected)
    {
        // "3,x,1" gives 3 and 1: the bad entry is skipped and the rest are not sorted.
        Assert.Equal(expected, TableEncoding.ParseGroupIds(text));
    }

    [Fact]
    public void Group_ids_round_trip()
    {
        Assert.Equal("", TableEncoding.FormatGroupIds([]));
        Assert.Equal("0,2", TableEncoding.FormatGroupIds([0, 2]));
        Assert.Equal([5, 0, 2], TableEncoding.ParseGroupIds(TableEncoding.FormatGroupIds([5, 0, 2])));
    }
}
