using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Zandori.Engine.Raylib.Fonts;

/// <summary>
/// One face rasterised at one pixel height: a raylib font (glyph table plus atlas texture) and a managed table of
/// glyph advances, so measuring text needs no native calls and allocates nothing. Owned by <see cref="FontCache"/>.
/// </summary>
internal sealed unsafe class FontAtlas : IDisposable
{
    private readonly Dictionary<int, float> advances;
    private readonly float fallbackAdvance;
    private readonly bool owned;
    private Font font;

    private FontAtlas(Font font, int pixelHeight, bool owned)
    {
        this.font = font;
        this.owned = owned;
        PixelHeight = pixelHeight;
        advances = new Dictionary<int, float>(font.GlyphCount);
        for (var i = 0; i < font.GlyphCount; i++)
        {
            var glyph = font.Glyphs[i];

            // A glyph without an advance moves by its box width (raylib's rule), except a combining mark, which
            // stays on the character before it.
            advances[glyph.Value] = glyph.AdvanceX != 0 || IsMark(glyph.Value) ? glyph.AdvanceX : font.Recs[i].Width;
        }

        Missing = advances.ContainsKey(FontCache.Placeholder) ? FontCache.Placeholder : '?';
        fallbackAdvance = advances.TryGetValue(Missing, out var missing) ? missing : pixelHeight / 2f;
    }

    /// <summary>The raylib font; valid until <see cref="Dispose"/>.</summary>
    public Font Font => font;

    /// <summary>The height (ascent plus descent) the glyphs were rasterised at, in pixels.</summary>
    public int PixelHeight { get; }

    /// <summary>
    /// Rasterises <paramref name="fontFile"/> at <paramref name="pixelHeight"/> with the given code points; null
    /// when the file cannot be read as a font.
    /// </summary>
    public static FontAtlas? Load(byte[] fontFile, int pixelHeight, int[] codepoints)
    {
        var loaded = LoadFontFromMemory(".ttf", fontFile, pixelHeight, codepoints, codepoints.Length);

        // On a bad file raylib hands back its built-in font instead of failing; that one is not ours to unload.
        if (!IsFontValid(loaded) || loaded.Texture.Id == GetFontDefault().Texture.Id)
        {
            return null;
        }

        SetTextureFilter(loaded.Texture, TextureFilter.Bilinear);
        return new FontAtlas(loaded, pixelHeight, owned: true);
    }

    /// <summary>Raylib's built-in font, the last resort when no DejaVu face is installed (ASCII only).</summary>
    public static FontAtlas BuiltIn()
    {
        var builtIn = GetFontDefault();
        return new FontAtlas(builtIn, builtIn.BaseSize, owned: false);
    }

    /// <summary>What a character this atlas lacks is drawn as: the placeholder box, or '?' in the built-in font.</summary>
    public int Missing { get; }

    /// <summary>True when the atlas has a glyph for <paramref name="codepoint"/>.</summary>
    public bool Has(int codepoint) => advances.ContainsKey(codepoint);

    /// <summary>The character drawn for <paramref name="codepoint"/>: itself, or <see cref="Missing"/>.</summary>
    public int Shown(int codepoint) => advances.ContainsKey(codepoint) ? codepoint : Missing;

    /// <summary>The advance of a code point at <see cref="PixelHeight"/>; missing glyphs advance like the placeholder drawn for them.</summary>
    public float Advance(int codepoint) => advances.TryGetValue(codepoint, out var advance) ? advance : fallbackAdvance;

    private static bool IsMark(int codepoint) =>
        System.Text.Rune.IsValid(codepoint) && System.Globalization.CharUnicodeInfo.GetUnicodeCategory(codepoint) is
            System.Globalization.UnicodeCategory.NonSpacingMark or System.Globalization.UnicodeCategory.EnclosingMark;

    /// <summary>Unloads the atlas texture and glyph table (never the built-in font).</summary>
    public void Dispose()
    {
        if (owned && font.GlyphCount > 0)
        {
            UnloadFont(font);
        }

        font = default;
    }
}
