/*
 * Pins down the fixed card list: its size, order, names and pictures, and the range that Get
 * accepts. Most tests read the list alone; the emoji test also opens the installed emoji font and
 * asks it for each glyph.
 */
using System.Text;
using SkiaSharp;
using Zandori.Assets.Cards;
using Zandori.Assets.Fonts;

namespace Zandori.Assets.Tests.Cards;

public sealed class LoteriaDeckTests
{
    [Fact]
    public void Deck_has_54_distinct_cards_indexed_in_order()
    {
        Assert.Equal(54, LoteriaDeck.Count);
        for (var i = 0; i < LoteriaDeck.Count; i++)
        {
            // Index counts from 0 and Number from 1, so the card at index 53 is number 54.
            Assert.Equal(i, LoteriaDeck.Cards[i].Index);
            Assert.Equal(i + 1, LoteriaDeck.Cards[i].Number);
        }

        Assert.Equal(54, LoteriaDeck.Cards.Select(c => c.Name).Distinct(StringComparer.OrdinalIgnoreCase).Count());
    }

    [Theory]
    [InlineData(0, "El Gallo")]
    [InlineData(3, "El Catrín")]
    [InlineData(9, "El Árbol")]
    [InlineData(10, "El Melón")]
    [InlineData(16, "El Bandolón")]
    [InlineData(17, "El Violoncello")]
    [InlineData(19, "El Pájaro")]
    [InlineData(25, "El Maíz")]
    [InlineData(26, "El Corazón")]
    [InlineData(27, "La Sandía")]
    [InlineData(28, "El Tambor")]
    [InlineData(29, "El Camarón")]
    [InlineData(31, "El Músico")]
    [InlineData(32, "La Araña")]
    [InlineData(37, "El Jinete")]
    [InlineData(39, "El Alacrán")]
    [InlineData(52, "El Arpa")]
    [InlineData(53, "La Rana")]
    public void Cards_keep_their_traditional_numbers_and_accented_names(int index, string name)
    {
        // The cases use the index, not the printed number: El Catrín is card 4 but is looked up as
        // 3.
        Assert.Equal(name, LoteriaDeck.Get(index).Name);
    }

    [Fact]
    public void Names_are_composed_unicode_with_an_article()
    {
        foreach (var card in LoteriaDeck.Cards)
        {
            // Decomposed accents would look the same but break equality with texts typed elsewhere.
            Assert.True(card.Name.IsNormalized(NormalizationForm.FormC), card.Name);
            // Allows an article and exactly one capitalized word, so a card name with a second
            // word after the article would need a wider pattern.
            Assert.Matches("^(El|La|Las) [A-ZÁÉÍÓÚ][a-záéíóúñ]+$", card.Name);
        }
    }

    [Fact]
    public void Every_picture_emoji_is_in_the_installed_emoji_font()
    {
        var path = new SystemFontLocator().Find(FontRole.Emoji);
        if (path is null)
        {
            return; // Without the font every card is drawn plain, which the painter tests cover.
        }

        using var typeface = SKTypeface.FromFile(path);
        using var font = new SKFont(typeface, 100);
        foreach (var card in LoteriaDeck.Cards)
        {
            // Either text may be empty and Accent may be null; such entries have no glyph to look
            // for.
            foreach (var emoji in new[] { card.Emoji, card.Accent }.Where(e => !string.IsNullOrEmpty(e)))
            {
                Assert.True(font.ContainsGlyphs(emoji!), $"{card.Name}: {emoji}");
            }

            // Only the harp may lack an emoji, because other cards would have no main picture to
            // draw.
            Assert.True(card.Art == CardArt.Harp || card.Emoji.Length > 0, card.Name);
        }
    }

    /// <summary>
    /// The nearest values on either side of the valid range 0 to 53.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(54)]
    public void An_index_outside_the_deck_is_rejected(int index)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => LoteriaDeck.Get(index));
    }
}
