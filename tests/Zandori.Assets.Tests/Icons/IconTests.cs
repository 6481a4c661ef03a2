/*
 * Checks icons straight from the painter and through a store, and emoji pictures with and without
 * the emoji font. Results are decoded to look at single pixels, or compared as bytes to show that
 * kinds, styles and fonts give different pictures.
 */
using SkiaSharp;
using Zandori.Assets.Icons;

namespace Zandori.Assets.Tests.Icons;

public sealed class IconTests
{
    public static TheoryData<IconKind> Kinds() => new(Enum.GetValues<IconKind>());

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Each_icon_is_a_transparent_square_png_with_a_drawing(IconKind kind)
    {
        using var color = SKBitmap.Decode(IconPainter.RenderPng(kind, 64));
        using var mono = SKBitmap.Decode(IconPainter.RenderPng(kind, 64, IconStyle.Mono));

        Assert.Equal(64, color.Width);
        Assert.Equal(64, color.Height);
        Assert.Equal(0, color.GetPixel(0, 0).Alpha);
        var opaque = color.Pixels.Count(p => p.Alpha > 200);
        // Of 4096 pixels, between 341 and 3686 must be nearly opaque, which rules out both an
        // almost empty icon and a filled square.
        Assert.InRange(opaque, 64 * 64 / 12, 64 * 64 * 9 / 10);
        // Soft edges count too: they may vary in alpha, but their red must stay at 255.
        Assert.All(mono.Pixels.Where(p => p.Alpha > 0), p => Assert.Equal((byte)255, p.Red));
    }

    [Fact]
    public void Icons_are_distinct_and_cached_per_size_and_style()
    {
        using var folder = new TempFolder();
        using var store = TestStores.Create(folder.Path);

        var all = Enum.GetValues<IconKind>().Select(k => Convert.ToHexString(store.GetIconPng(k, 48))).ToHashSet();
        Assert.Equal(Enum.GetValues<IconKind>().Length, all.Count);

        Assert.NotEqual(store.GetIconPng(IconKind.Coin, 48), store.GetIconPng(IconKind.Coin, 48, IconStyle.Mono));
        // Same proves that the second call returns the array kept in memory, not a new painting or
        // a second read from disk.
        Assert.Same(store.GetIconPng(IconKind.Coin, 96), store.GetIconPng(IconKind.Coin, 96));
        // A size of 4 and an undefined kind must both be refused with an exception, not painted as
        // something else.
        Assert.Throws<ArgumentOutOfRangeException>(() => store.GetIconPng(IconKind.Coin, 4));
        Assert.Throws<ArgumentOutOfRangeException>(() => store.GetIconPng((IconKind)999, 48));
    }

    [Fact]
    public void Emoji_pictures_are_drawn_from_the_font_or_as_a_plain_disc_without_it()
    {
        using var folder = new TempFolder();
        using var store = TestStores.Create(folder.Path);
        // Shares the first store's folder on purpose. A cached file name that ignored the font
        // would let this store return the other's picture, and the last check would fail.
        using var plainStore = TestStores.Create(folder.Path, fonts: new MissingFontLocator(Zandori.Assets.Fonts.FontRole.Emoji));

        using var emoji = SKBitmap.Decode(store.GetEmojiPng("😂", 64));
        using var plain = SKBitmap.Decode(plainStore.GetEmojiPng("😂", 64));

        Assert.Equal(64, emoji.Width);
        Assert.Equal(0, emoji.GetPixel(0, 0).Alpha);
        Assert.True(plain.GetPixel(32, 32).Alpha == 255);
        Assert.NotEqual(store.GetEmojiPng("😂", 64), plainStore.GetEmojiPng("😂", 64));
    }
}
