using System.Buffers.Binary;

namespace Zandori.Engine.Media;

/// <summary>Reads the pixel size from a PNG or JPEG header without decoding the image.</summary>
public static class ImageHeader
{
    /// <summary>True and the size when the bytes start like a PNG or JPEG image; otherwise false and a reason.</summary>
    public static bool TryReadSize(ReadOnlySpan<byte> data, out int width, out int height, out string error)
    {
        width = 0;
        height = 0;
        error = string.Empty;
        if (data.Length >= 24 && data[..8].SequenceEqual(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }) &&
            data.Slice(12, 4).SequenceEqual("IHDR"u8))
        {
            width = BinaryPrimitives.ReadInt32BigEndian(data.Slice(16, 4));
            height = BinaryPrimitives.ReadInt32BigEndian(data.Slice(20, 4));
            return Check(width, height, out error);
        }

        if (data.Length >= 4 && data[0] == 0xFF && data[1] == 0xD8)
        {
            return TryReadJpeg(data, out width, out height, out error);
        }

        error = "not a PNG or JPEG image";
        return false;
    }

    private static bool TryReadJpeg(ReadOnlySpan<byte> data, out int width, out int height, out string error)
    {
        width = 0;
        height = 0;
        var pos = 2;
        while (pos + 4 <= data.Length)
        {
            if (data[pos] != 0xFF)
            {
                break;
            }

            var marker = data[pos + 1];
            if (marker == 0xFF)
            {
                pos++;
                continue;
            }

            var length = BinaryPrimitives.ReadUInt16BigEndian(data.Slice(pos + 2, 2));
            var isFrame = marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC;
            if (isFrame && pos + 9 <= data.Length)
            {
                height = BinaryPrimitives.ReadUInt16BigEndian(data.Slice(pos + 5, 2));
                width = BinaryPrimitives.ReadUInt16BigEndian(data.Slice(pos + 7, 2));
                return Check(width, height, out error);
            }

            pos += 2 + length;
        }

        error = "JPEG without a frame header";
        return false;
    }

    private static bool Check(int width, int height, out string error)
    {
        // 16384 is beyond any texture size a GL driver accepts; larger claims come from corrupt or hostile files.
        if (width is <= 0 or > 16384 || height is <= 0 or > 16384)
        {
            error = $"bad image size {width}x{height}";
            return false;
        }

        error = string.Empty;
        return true;
    }
}
