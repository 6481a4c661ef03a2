/*
 * Paints cards through real stores and inspects the decoded pixels or the raw bytes. The first
 * tests check size, repeatability and that no two cards match; the others take fonts away with
 * MissingFontLocator and check the simpler drawing and the number of warnings. Stores run on fresh
 * temporary folders, so the pictures are painted during the test and not left over from an earlier
 * run.
 */
using System.Collections.Concurrent;
using SkiaSharp;
using Zandori.Assets.Cards;
using Zandori.Assets.Fonts;

namespace Zandori.Assets.Tests.Cards;

public sealed class CardPictureTests
{
    [Fact]
    public void Card_png_has_the_card_size_and_the_same_bytes_on_every_run()
    {
        // Separate folders force the second store to paint for itself; with a shared one it could
        // return the first store's file and prove nothing.
        using var first = new TempFolder();
        using var second = new TempFolder();
        using var storeA = TestStores.Create(first.Path);
        using var storeB = TestStores.Create(second.Path);

        foreach (var index in new[] { 0, 15, 52 })
        {
            var png = storeA.GetCardPng(index);
            using var bitmap = SKBitmap.Decode(png);
            Assert.Equal(360, bitmap.Width);
            Assert.Equal(540, bitmap.Height);
            Assert.Equal(png, storeB.GetCardPng(index));
        }
    }

    [Fact]
    public void Cards_of_the_deck_all_differ()
    {
        using var folder = new TempFolder();
        using var store = TestStores.Create(folder.Path);
        // Hashes are kept as hex strings because a set of byte arrays would compare references and
        // call all of them different.
        var hashes = Enumerable.Range(0, store.CardCount)
            .Select(i => Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(store.GetCardPng(i))))
            .ToHashSet();
        Assert.Equal(store.CardCount, hashes.Count);
    }

    [Fact]
    public void Without_the_emoji_font_cards_are_plain_numbered_medallions_and_one_warning_is_logged()
    {
        using var folder = new TempFolder();
        var warnings = new ConcurrentQueue<string>();
        using var store = TestStores.Create(folder.Path, warnings, new MissingFontLocator(FontRole.Emoji));

        // Five cards need the missing font, yet the warning must come once per store, not once per
        // card.
        var pngs = Enumerable.Range(0, 5).Select(store.GetCardPng).ToArray();

        Assert.Single(warnings);
        Assert.Contains("Emoji font", warnings.Single(), StringComparison.Ordinal);
        using var bitmap = SKBitmap.Decode(pngs[0]);
        Assert.Equal(540, bitmap.Height);

        // The medallion carries the card's tint, and its number is drawn in paper colour inside it.
        var tint = CardPalette.Tint(0);
        // The point (180, 148) lies on the vertical middle line of the 360 pixel wide card, 102
        // above the medallion's centre at y 250.
        Assert.True(Near(bitmap.GetPixel(180, 250 - 102), tint), "medallion rim");
        var numberPixels = 0;
        for (var y = 200; y < 300; y++)
        {
            for (var x = 130; x < 230; x++)
            {
                var p = bitmap.GetPixel(x, y);
                numberPixels += p.Red > 0xF0 && p.Green > 0xE8 ? 1 : 0;
            }
        }

        // The scanned square has 10,000 pixels around that centre. The lower bound proves that a
        // number was drawn, the upper one that the light colour does not fill the medallion.
        Assert.InRange(numberPixels, 400, 7000);
        Assert.Equal(5, pngs.Distinct(new BytesComparer()).Count());
    }

    [Fact]
    public void Without_any_font_a_card_is_still_drawn()
    {
        using var folder = new TempFolder();
        var warnings = new ConcurrentQueue<string>();
        using var store = TestStores.Create(folder.Path, warnings, new MissingFontLocator(FontRole.Emoji, FontRole.Bold));

        using var bitmap = SKBitmap.Decode(store.GetCardPng(7));

        Assert.Equal(360, bitmap.Width);
        // One warning for each of the two missing roles.
        Assert.Equal(2, warnings.Count);
    }

    /// <summary>
    /// Allows a difference of up to 11 in each colour channel and ignores alpha.
    /// </summary>
    private static bool Near(SKColor a, SKColor b) =>
        Math.Abs(a.Red - b.Red) < 12 && Math.Abs(a.Green - b.Green) < 12 && Math.Abs(a.Blue - b.Blue) < 12;

    private sealed class BytesComparer : IEqualityComparer<byte[]>
    {
        public bool Equals(byte[]? x, byte[]? y) => x.AsSpan().SequenceEqual(y);

        /// <summary>
        /// Equal arrays have equal lengths, so the hash contract holds; arrays of the same length
        /// are told apart by Equals.
        /// </summary>
        public int GetHashCode(byte[] obj) => obj.Length;
    }
}
