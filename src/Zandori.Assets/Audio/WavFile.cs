using System.Buffers.Binary;

namespace Zandori.Assets.Audio;

/// <summary>Writes and checks RIFF/WAVE files of 16-bit PCM samples.</summary>
public static class WavFile
{
    private const int HeaderSize = 44;

    /// <summary>A mono 16-bit PCM WAV of <paramref name="samples"/> (each clamped to -1..1).</summary>
    public static byte[] FromSamples(ReadOnlySpan<float> samples, int sampleRate)
    {
        var dataSize = samples.Length * 2;
        var bytes = new byte[HeaderSize + dataSize];
        var span = bytes.AsSpan();
        "RIFF"u8.CopyTo(span);
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], 36 + dataSize);
        "WAVE"u8.CopyTo(span[8..]);
        "fmt "u8.CopyTo(span[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], sampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], dataSize);
        for (var i = 0; i < samples.Length; i++)
        {
            var value = (short)Math.Round(Math.Clamp(samples[i], -1f, 1f) * short.MaxValue);
            BinaryPrimitives.WriteInt16LittleEndian(span[(HeaderSize + (i * 2))..], value);
        }

        return bytes;
    }

    /// <summary>A silent mono WAV lasting <paramref name="seconds"/>.</summary>
    public static byte[] Silence(double seconds, int sampleRate = 22050) =>
        FromSamples(new float[(int)Math.Round(seconds * sampleRate)], sampleRate);

    /// <summary>
    /// A WAV written to a stream that could not seek back (a pipe) has placeholder sizes in its RIFF and data headers;
    /// this sets them to what the bytes hold. Files whose sizes are already right, or that are not PCM WAV, are returned
    /// unchanged.
    /// </summary>
    public static byte[] WithStreamedSizesFixed(byte[] bytes)
    {
        if (bytes.Length < HeaderSize || !bytes.AsSpan(0, 4).SequenceEqual("RIFF"u8) || !bytes.AsSpan(8, 4).SequenceEqual("WAVE"u8) || IsValid(bytes))
        {
            return bytes;
        }

        var offset = 12;
        while (offset + 8 <= bytes.Length)
        {
            var size = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(offset + 4));
            if (bytes.AsSpan(offset, 4).SequenceEqual("data"u8))
            {
                var fixedBytes = (byte[])bytes.Clone();
                var data = bytes.Length - (offset + 8);
                data -= data % 2;
                Array.Resize(ref fixedBytes, offset + 8 + data);
                BinaryPrimitives.WriteInt32LittleEndian(fixedBytes.AsSpan(offset + 4), data);
                BinaryPrimitives.WriteInt32LittleEndian(fixedBytes.AsSpan(4), fixedBytes.Length - 8);
                return fixedBytes;
            }

            var next = offset + 8L + size + (size & 1);
            if (next > bytes.Length)
            {
                return bytes;
            }

            offset = (int)next;
        }

        return bytes;
    }

    /// <summary>
    /// Whether <paramref name="bytes"/> is a whole RIFF/WAVE file: the RIFF size matches the length, a PCM "fmt "
    /// chunk comes before a "data" chunk, and the data chunk fits in the file.
    /// </summary>
    public static bool IsValid(ReadOnlySpan<byte> bytes) => TryGetDataLength(bytes, out _);

    /// <summary>The length in bytes of the sample data of a valid WAV file.</summary>
    public static bool TryGetDataLength(ReadOnlySpan<byte> bytes, out int dataLength)
    {
        dataLength = 0;
        if (bytes.Length < HeaderSize || !bytes[..4].SequenceEqual("RIFF"u8) || !bytes[8..12].SequenceEqual("WAVE"u8))
        {
            return false;
        }

        var riffSize = BinaryPrimitives.ReadUInt32LittleEndian(bytes[4..]);
        if (riffSize + 8L != bytes.Length)
        {
            return false;
        }

        var sawFormat = false;
        var offset = 12;
        while (offset + 8 <= bytes.Length)
        {
            var id = bytes.Slice(offset, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(bytes[(offset + 4)..]);
            var body = offset + 8L;
            if (body + size > bytes.Length)
            {
                return false;
            }

            if (id.SequenceEqual("fmt "u8))
            {
                sawFormat = size >= 16 && BinaryPrimitives.ReadUInt16LittleEndian(bytes[(int)body..]) == 1;
            }
            else if (id.SequenceEqual("data"u8))
            {
                dataLength = (int)size;
                return sawFormat;
            }

            offset = (int)(body + size + (size & 1));
        }

        return false;
    }
}
