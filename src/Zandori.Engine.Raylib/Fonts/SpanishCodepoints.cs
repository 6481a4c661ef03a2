namespace Zandori.Engine.Raylib.Fonts;

/// <summary>
/// The characters every font atlas holds: printable ASCII, the Latin-1 Supplement (ñ, á, ü, ¿, ¡, «, º, ...) and the
/// typographic punctuation Spanish texts use, and the few marks the game's own texts draw. Anything else is drawn as the font's '?' glyph.
/// </summary>
public static class SpanishCodepoints
{
    private static readonly int[] Extra =
    [
        0x2013, 0x2014, // – —
        0x2018, 0x2019, 0x201A, 0x201C, 0x201D, 0x201E, // ‘ ’ ‚ “ ” „
        0x2022, 0x2026, 0x2039, 0x203A, // • … ‹ ›
        0x20AC, 0x2122, 0x2190, 0x2192, 0x2713, 0x2715, // € ™ ← → ✓ ✕
        0x0152, 0x0153, // Œ œ
        0x2212, 0x2605, 0x2606, 0x263A, // − ★ ☆ ☺ (the game's own marks: a debit, a favourite, a face)
    ];

    /// <summary>The code points, in ascending order. A fresh array the caller may keep.</summary>
    public static int[] All()
    {
        var list = new List<int>(96 + 96 + Extra.Length);
        for (var c = 0x20; c <= 0x7E; c++)
        {
            list.Add(c);
        }

        for (var c = 0xA0; c <= 0xFF; c++)
        {
            list.Add(c);
        }

        list.AddRange(Extra);
        list.Sort();
        return [.. list];
    }
}
