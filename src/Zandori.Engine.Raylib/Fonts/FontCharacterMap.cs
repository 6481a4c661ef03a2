using System.Buffers.Binary;

namespace Zandori.Engine.Raylib.Fonts;

/// <summary>
/// The characters a TrueType face has a glyph for, from its cmap table (the Unicode subtables: format 12 for the full
/// range, else format 4 for the basic plane), so text can ask for exactly the glyphs the face can draw.
/// </summary>
public sealed class FontCharacterMap
{
    private readonly (int First, int Last)[] ranges;

    private FontCharacterMap((int First, int Last)[] ranges) => this.ranges = ranges;

    /// <summary>A map of no characters (no face, or one without a readable cmap).</summary>
    public static FontCharacterMap Empty { get; } = new([]);

    /// <summary>How many characters the face has.</summary>
    public int Count => ranges.Sum(r => r.Last - r.First + 1);

    /// <summary>Reads the map of <paramref name="font"/>; <see cref="Empty"/> when it has none this can read.</summary>
    public static FontCharacterMap Read(ReadOnlySpan<byte> font)
    {
        if (!FontMetrics.TryFindTable(font, "cmap"u8, out var cmap) || cmap.Length < 4)
        {
            return Empty;
        }

        var best = -1;
        var bestFormat = 0;
        int count = BinaryPrimitives.ReadUInt16BigEndian(cmap[2..]);
        for (var i = 0; i < count && 4 + (i * 8) + 8 <= cmap.Length; i++)
        {
            var platform = BinaryPrimitives.ReadUInt16BigEndian(cmap[(4 + (i * 8))..]);
            var encoding = BinaryPrimitives.ReadUInt16BigEndian(cmap[(6 + (i * 8))..]);
            var offset = (int)Math.Min(BinaryPrimitives.ReadUInt32BigEndian(cmap[(8 + (i * 8))..]), int.MaxValue);
            var unicode = platform == 0 || (platform == 3 && encoding is 1 or 10);
            if (!unicode || offset + 2 > cmap.Length)
            {
                continue;
            }

            var format = BinaryPrimitives.ReadUInt16BigEndian(cmap[offset..]);
            if ((format == 12 && bestFormat != 12) || (format == 4 && bestFormat == 0))
            {
                best = offset;
                bestFormat = format;
            }
        }

        var ranges = new List<(int, int)>();
        var table = best < 0 ? default : cmap[best..];
        if (bestFormat == 12)
        {
            ReadFormat12(table, ranges);
        }
        else if (bestFormat == 4)
        {
            ReadFormat4(table, ranges);
        }

        ranges.Sort();
        return new FontCharacterMap([.. ranges]);
    }

    /// <summary>True when the face has a glyph for <paramref name="codepoint"/>.</summary>
    public bool Contains(int codepoint)
    {
        int low = 0, high = ranges.Length - 1;
        while (low <= high)
        {
            var middle = (low + high) / 2;
            if (codepoint < ranges[middle].First)
            {
                high = middle - 1;
            }
            else if (codepoint > ranges[middle].Last)
            {
                low = middle + 1;
            }
            else
            {
                return true;
            }
        }

        return false;
    }

    private static void ReadFormat12(ReadOnlySpan<byte> table, List<(int, int)> ranges)
    {
        if (table.Length < 16)
        {
            return;
        }

        var groups = BinaryPrimitives.ReadUInt32BigEndian(table[12..]);
        for (var g = 0L; g < groups && 16 + (g * 12) + 12 <= table.Length; g++)
        {
            var at = (int)(16 + (g * 12));
            var first = BinaryPrimitives.ReadUInt32BigEndian(table[at..]);
            var last = BinaryPrimitives.ReadUInt32BigEndian(table[(at + 4)..]);
            var glyph = BinaryPrimitives.ReadUInt32BigEndian(table[(at + 8)..]);
            if (first <= last && last <= 0x10FFFF)
            {
                // A group starting at glyph 0 maps its first character to the missing glyph.
                ranges.Add(((int)first + (glyph == 0 ? 1 : 0), (int)last));
            }
        }
    }

    // Format 4 segments. A character is present unless its glyph works out to 0; segments mapped through the glyph
    // array are checked character by character.
    private static void ReadFormat4(ReadOnlySpan<byte> table, List<(int, int)> ranges)
    {
        if (table.Length < 14)
        {
            return;
        }

        var segments = BinaryPrimitives.ReadUInt16BigEndian(table[6..]) / 2;
        var ends = 14;
        var starts = ends + (segments * 2) + 2;
        var deltas = starts + (segments * 2);
        var offsets = deltas + (segments * 2);
        if (offsets + (segments * 2) > table.Length)
        {
            return;
        }

        for (var s = 0; s < segments; s++)
        {
            int end = BinaryPrimitives.ReadUInt16BigEndian(table[(ends + (s * 2))..]);
            int start = BinaryPrimitives.ReadUInt16BigEndian(table[(starts + (s * 2))..]);
            var delta = BinaryPrimitives.ReadInt16BigEndian(table[(deltas + (s * 2))..]);
            int rangeOffset = BinaryPrimitives.ReadUInt16BigEndian(table[(offsets + (s * 2))..]);
            if (start > end || start == 0xFFFF)
            {
                continue;
            }

            var runStart = -1;
            for (var c = start; c <= end + 1; c++)
            {
                bool has;
                if (c > end)
                {
                    has = false;
                }
                else if (rangeOffset == 0)
                {
                    has = ((c + delta) & 0xFFFF) != 0;
                }
                else
                {
                    var index = offsets + (s * 2) + rangeOffset + ((c - start) * 2);
                    has = index + 2 <= table.Length && BinaryPrimitives.ReadUInt16BigEndian(table[index..]) != 0;
                }

                if (has && runStart < 0)
                {
                    runStart = c;
                }
                else if (!has && runStart >= 0)
                {
                    ranges.Add((runStart, c - 1));
                    runStart = -1;
                }
            }
        }
    }
}
