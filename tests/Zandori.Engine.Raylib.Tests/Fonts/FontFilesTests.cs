/*
 * Checks the font readers against the installed DejaVu files and against made-up bytes. The face
 * tests need every FontStyle's file on the machine and fail without it; the malformed inputs are
 * built in memory and must be refused through the return value, not by an exception.
 */
using Zandori.Engine.Raylib.Fonts;
using Zandori.Engine.Rendering;

namespace Zandori.Engine.Raylib.Tests.Fonts;

public sealed class FontFilesTests
{
    [Fact]
    public void Every_face_is_found_and_its_metrics_match_dejavu_sans()
    {
        foreach (var style in Enum.GetValues<FontStyle>())
        {
            var path = FontFiles.Find(style);
            Assert.True(path is not null, $"{FontFiles.FileName(style)} is not installed (fonts-dejavu-core)");
            Assert.True(FontMetrics.TryRead(File.ReadAllBytes(path), out var metrics));
            Assert.Equal(FontMetrics.DejaVuSans.Extent, metrics.Extent, 0.01f);

            // The headless measurer lays text out with the same line height the window draws with.
            Assert.Equal(ApproximateTextMeasurer.LineHeightFactor, metrics.LineHeight, 0.01f);
        }
    }

    [Fact]
    public void The_character_map_says_which_characters_the_face_can_draw()
    {
        // Each character below fits one UTF-16 unit, so looping over chars gives whole code
        // points, the combining accent included.
        var map = FontCharacterMap.Read(File.ReadAllBytes(FontFiles.Find(FontStyle.Regular)!));
        foreach (var c in "Añ€אבשبعΩЖ\u0301")
        {
            Assert.True(map.Contains(c), $"U+{(int)c:X4}");
        }

        Assert.False(map.Contains(0x4E00));
        Assert.False(map.Contains(0x10FFFF));
        Assert.InRange(map.Count, 3000, 10000);
        // Zeroed bytes must give an empty map rather than throw.
        Assert.Equal(0, FontCharacterMap.Read(new byte[64]).Count);
    }

    [Fact]
    public void Malformed_font_files_have_no_metrics()
    {
        Assert.False(FontMetrics.TryRead([], out _));
        Assert.False(FontMetrics.TryRead(new byte[64], out _));

        // A table directory that points past the end of the file.
        var lying = new byte[28];
        // The 28 bytes are a 12-byte header and one 16-byte table record; this sets the big-endian
        // table count to 1.
        lying[5] = 1;
        "head"u8.CopyTo(lying.AsSpan(12));
        // Low byte of the record's offset field: the table claims to start at 255, beyond the 28
        // bytes.
        lying[23] = 0xFF;
        Assert.False(FontMetrics.TryRead(lying, out _));
    }

    [Fact]
    public void The_atlas_character_set_holds_every_spanish_character()
    {
        var set = SpanishCodepoints.All().ToHashSet();
        foreach (var c in "ñÑáéíóúÁÉÍÓÚüÜ¿¡“”‘’–—…•«»ºª€ abcXYZ0123456789.,;:!?")
        {
            Assert.Contains((int)c, set);
        }
    }
}
