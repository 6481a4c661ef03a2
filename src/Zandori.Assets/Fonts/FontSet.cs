using SkiaSharp;

namespace Zandori.Assets.Fonts;

/// <summary>
/// The typefaces the painters draw with, loaded once from the files an <see cref="IFontLocator"/> found. A role whose
/// font is missing is null, and painters fall back to plain drawings. Typefaces are read-only and shared by the
/// painting threads; the set owns them and disposes them.
/// </summary>
public sealed class FontSet : IDisposable
{
    private FontSet(SKTypeface? emoji, SKTypeface? bold, string? emojiPath, string? boldPath)
    {
        Emoji = emoji;
        Bold = bold;
        EmojiPath = emojiPath;
        BoldPath = boldPath;
    }

    /// <summary>The colour emoji typeface, or null when none is installed.</summary>
    public SKTypeface? Emoji { get; }

    /// <summary>The bold text typeface, or null when DejaVu Sans Bold is not installed.</summary>
    public SKTypeface? Bold { get; }

    /// <summary>The file <see cref="Emoji"/> came from, or null.</summary>
    public string? EmojiPath { get; }

    /// <summary>The file <see cref="Bold"/> came from, or null.</summary>
    public string? BoldPath { get; }

    /// <summary>Loads the fonts <paramref name="locator"/> finds; a file Skia cannot read counts as missing.</summary>
    public static FontSet Load(IFontLocator locator)
    {
        var emojiPath = locator.Find(FontRole.Emoji);
        var boldPath = locator.Find(FontRole.Bold);
        var emoji = Open(emojiPath);
        var bold = Open(boldPath);
        return new FontSet(emoji, bold, emoji is null ? null : emojiPath, bold is null ? null : boldPath);
    }

    /// <summary>The bold typeface, or Skia's default typeface when it is missing (which may have no glyphs at all).</summary>
    public SKTypeface TextTypeface => Bold ?? SKTypeface.Default;

    public void Dispose()
    {
        Emoji?.Dispose();
        Bold?.Dispose();
    }

    private static SKTypeface? Open(string? path) => path is null || !File.Exists(path) ? null : SKTypeface.FromFile(path);
}
