/*
 * Walks the RIFF chunks from byte 12, keeping the format fields of "fmt " and decoding at the
 * first "data" chunk, so the format has to come before the samples.
 */
using System.Buffers.Binary;

namespace Zandori.Engine.Voice;

/// <summary>Reads 16-bit PCM WAV files (RIFF/WAVE with "fmt " and "data" chunks).</summary>
public static class WavReader
{
    /// <summary>The first channel's samples, or an empty array when the bytes are not a 16-bit PCM WAV.</summary>
    public static short[] Mono16(ReadOnlySpan<byte> file)
    {
        if (file.Length < 12 || !file[..4].SequenceEqual("RIFF"u8) || !file[8..12].SequenceEqual("WAVE"u8))
        {
            return [];
        }

        int channels = 0, bits = 0, format = 0;
        var at = 12;
        while (at + 8 <= file.Length)
        {
            var id = file.Slice(at, 4);
            var size = BinaryPrimitives.ReadInt32LittleEndian(file[(at + 4)..]);
            var body = at + 8;
            // With 144 bytes in the file and a body at 44, a stated size of 1000 becomes 100, so a
            // truncated recording still gives the samples it has.
            if (size < 0 || body + size > file.Length)
            {
                size = file.Length - body;
            }

            if (id.SequenceEqual("fmt "u8) && size >= 16)
            {
                format = BinaryPrimitives.ReadInt16LittleEndian(file[body..]);
                channels = BinaryPrimitives.ReadInt16LittleEndian(file[(body + 2)..]);
                bits = BinaryPrimitives.ReadInt16LittleEndian(file[(body + 14)..]);
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (format != 1 || bits != 16 || channels < 1)
                {
                    return [];
                }

                // Integer division drops an incomplete last frame: 10 bytes of stereo give 10 / 4
                // = 2 frames.
                var frames = size / (2 * channels);
                var samples = new short[frames];
                for (var i = 0; i < frames; i++)
                {
                    samples[i] = BinaryPrimitives.ReadInt16LittleEndian(file[(body + (i * 2 * channels))..]);
                }

                return samples;
            }

            // Chunks start on even offsets, so an odd size is followed by one padding byte: body
            // 20 and size 5 lead to 26.
            at = body + size + (size & 1);
        }

        return [];
    }
}
