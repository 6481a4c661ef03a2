/*
 * Pins down the chat word filter through its masked output and the contents of its word list,
 * where order matters because each word is masked in text that earlier words have already changed.
 */
using Zandori.Game.Social;

namespace Zandori.Game.Tests.Social;

public class WordFilterTests
{
    /// <summary>
    /// The rows show that matching is case-sensitive and also works inside longer words:
    /// "computadora" holds "puta", which becomes "p***" and gives "comp***dora". Four-letter words
    /// keep one letter, and the six- to eight-letter ones here keep two.
    /// </summary>
    [Theory]
    [InlineData("", "")]
    [InlineData("Hola, ¿qué tal? Buenas mesa", "Hola, ¿qué tal? Buenas mesa")]
    [InlineData("PUTO Puto", "PUTO Puto")]
    [InlineData("puta", "p***")]
    [InlineData("pendejo", "pe*****")]
    [InlineData("pendejazo", "pe*****zo")]

    // "chingada" comes first in the list and masks its own letters, so "chingadamadre" no longer matches whole.
    [InlineData("chingadamadre", "ch******madre")]
    [InlineData("computadora", "comp***dora")]
    [InlineData("pinche culero", "pi**** cu****")]
    [InlineData("chingadera", "ch****dera")]
    [InlineData("chingado", "ch******")]
    [InlineData("culo culero", "c*** cu****")]
    [InlineData("maricón y maricon", "ma***** y ma*****")]
    [InlineData("putaputa puta", "p***p*** p***")]
    [InlineData("mierda!!", "mi****!!")]
    public void Listed_words_are_masked_in_list_order(string text, string expected)
    {
        Assert.Equal(expected, WordFilter.BadWordValidator(text));
    }

    [Fact]
    public void The_list_holds_the_57_words_in_order()
    {
        Assert.Equal(57, WordFilter.badWords.Count);
        Assert.Equal(57, WordFilter.badWords.Distinct(StringComparer.Ordinal).Count());
        Assert.Equal(["chingado", "chingada", "chingao"], WordFilter.badWords.Take(3));
        Assert.Equal("mierda", WordFilter.badWords[^1]);
        Assert.True(WordFilter.badWords.ToList().IndexOf("culero") < WordFilter.badWords.ToList().IndexOf("culo"));
        // With case-sensitive matching, an entry containing a capital would miss the word in lower
        // case.
        Assert.All(WordFilter.badWords, w => Assert.Equal(w.ToLowerInvariant(), w));
    }

    /// <summary>
    /// Runs over the list itself, so a newly added word is covered without a new row, even when an
    /// earlier entry masks part of it first.
    /// </summary>
    [Fact]
    public void Every_listed_word_alone_is_masked_keeping_its_length()
    {
        foreach (var word in WordFilter.badWords)
        {
            var masked = WordFilter.BadWordValidator(word);
            Assert.NotEqual(word, masked);
            Assert.Equal(word.Length, masked.Length);
            Assert.DoesNotContain(word, masked, StringComparison.Ordinal);
        }
    }
}
