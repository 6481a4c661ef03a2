using System.Buffers.Binary;

namespace Zandori.Engine.Raylib.Fonts;

/// <summary>
/// A face's vertical metrics from its TrueType tables (head: units per em; hhea: ascender, descender, line gap), as
/// fractions of the em. Raylib sizes glyphs so that ascender to descender spans the requested pixel height; these
/// ratios turn the engine's em sizes into raylib's sizes and place the baseline.
/// </summary>
public readonly record struct FontMetrics(float Ascent, float Descent, float LineGap)
{
    /// <summary>DejaVu Sans's metrics, used when a file's tables cannot be read.</summary>
    public static readonly FontMetrics DejaVuSans = new(1901f / 2048, 483f / 2048, 0);

    /// <summary>Ascent plus descent, in ems: the pixel height raylib rasterises at, per em.</summary>
    public float Extent => Ascent + Descent;

    /// <summary>Baseline-to-baseline distance in ems.</summary>
    public float LineHeight => Ascent + Descent + LineGap;

    /// <summary>Reads the metrics of a TrueType/OpenType file; false when the tables are missing or malformed.</summary>
    public static bool TryRead(ReadOnlySpan<byte> font, out FontMetrics metrics)
    {
        metrics = default;
        if (!TryFindTable(font, "head"u8, out var head) || head.Length < 20 ||
            !TryFindTable(font, "hhea"u8, out var hhea) || hhea.Length < 12)
        {
            return false;
        }

        float unitsPerEm = BinaryPrimitives.ReadUInt16BigEndian(head.Slice(18, 2));
        if (unitsPerEm < 16)
        {
            return false;
        }

        var ascender = BinaryPrimitives.ReadInt16BigEndian(hhea.Slice(4, 2));
        var descender = BinaryPrimitives.ReadInt16BigEndian(hhea.Slice(6, 2));
        var lineGap = BinaryPrimitives.ReadInt16BigEndian(hhea.Slice(8, 2));
        if (ascender <= 0 || descender > 0)
        {
            return false;
        }

        metrics = new FontMetrics(ascender / unitsPerEm, -descender / unitsPerEm, Math.Max((short)0, lineGap) / unitsPerEm);
        return true;
    }

    /// <summary>The table tagged <paramref name="tag"/> of a TrueType file, when present and inside the file.</summary>
    internal static bool TryFindTable(ReadOnlySpan<byte> font, ReadOnlySpan<byte> tag, out ReadOnlySpan<byte> table)
    {
        table = default;
        if (font.Length < 12)
        {
            return false;
        }

        int count = BinaryPrimitives.ReadUInt16BigEndian(font.Slice(4, 2));
        for (var i = 0; i < count; i++)
        {
            var record = 12 + (i * 16);
            if (record + 16 > font.Length)
            {
                return false;
            }

            if (!font.Slice(record, 4).SequenceEqual(tag))
            {
                continue;
            }

            var offset = BinaryPrimitives.ReadUInt32BigEndian(font.Slice(record + 8, 4));
            var length = BinaryPrimitives.ReadUInt32BigEndian(font.Slice(record + 12, 4));
            if (offset + (ulong)length > (ulong)font.Length)
            {
                return false;
            }

            table = font.Slice((int)offset, (int)length);
            return true;
        }

        return false;
    }
}
