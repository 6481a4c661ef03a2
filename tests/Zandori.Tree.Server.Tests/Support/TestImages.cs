using System.Text;
using SkiaSharp;

namespace Zandori.Tree.Server.Tests.Support;

/// <summary>Small pictures made on the spot: a left half red, right half blue, so orientation and crops are visible.</summary>
public static class TestImages
{
    /// <summary>A 1 × 1 GIF: a real picture of a type the store refuses.</summary>
    public static readonly byte[] Gif = Convert.FromHexString("47494638396101000100800000000000ffffff21f90401000000002c00000000010001000002024401003b");

    public static byte[] Png(int width, int height) => Encode(width, height, SKEncodedImageFormat.Png);

    public static byte[] Jpeg(int width, int height) => Encode(width, height, SKEncodedImageFormat.Jpeg);

    /// <summary>
    /// A JPEG carrying an EXIF orientation tag (6: stored turned, shown rotated 90° clockwise) and a comment segment
    /// with <paramref name="secret"/>, both inserted right after the start-of-image marker.
    /// </summary>
    public static byte[] JpegWithMetadata(int width, int height, string secret)
    {
        var jpeg = Jpeg(width, height);
        byte[] tiff = [(byte)'I', (byte)'I', 42, 0, 8, 0, 0, 0, 1, 0, 0x12, 0x01, 3, 0, 1, 0, 0, 0, 6, 0, 0, 0, 0, 0, 0, 0];
        var exif = Segment(0xE1, [.. "Exif\0\0"u8.ToArray(), .. tiff]);
        var comment = Segment(0xFE, Encoding.ASCII.GetBytes(secret));
        return [.. jpeg[..2], .. exif, .. comment, .. jpeg[2..]];
    }

    /// <summary>Width, height, format and orientation of an encoded picture.</summary>
    public static (int Width, int Height, SKEncodedImageFormat Format, SKEncodedOrigin Origin) Describe(byte[] encoded)
    {
        using var codec = SKCodec.Create(new MemoryStream(encoded)) ?? throw new InvalidDataException("not a picture");
        return (codec.Info.Width, codec.Info.Height, codec.EncodedFormat, codec.EncodedOrigin);
    }

    /// <summary>The colour at a point of an encoded picture.</summary>
    public static SKColor PixelAt(byte[] encoded, int x, int y)
    {
        using var bitmap = SKBitmap.Decode(encoded);
        return bitmap.GetPixel(x, y);
    }

    private static byte[] Segment(byte marker, byte[] payload)
    {
        var length = payload.Length + 2;
        return [0xFF, marker, (byte)(length >> 8), (byte)length, .. payload];
    }

    private static byte[] Encode(int width, int height, SKEncodedImageFormat format)
    {
        using var bitmap = new SKBitmap(width, height);
        using (var canvas = new SKCanvas(bitmap))
        {
            using var red = new SKPaint { Color = SKColors.Red };
            using var blue = new SKPaint { Color = SKColors.Blue };
            canvas.DrawRect(0, 0, width / 2f, height, red);
            canvas.DrawRect(width / 2f, 0, width / 2f, height, blue);
        }

        using var data = bitmap.Encode(format, 90);
        return data.ToArray();
    }
}
