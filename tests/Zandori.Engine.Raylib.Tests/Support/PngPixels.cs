/*
 * Decodes a PNG in memory: Read takes the size and format from the header, joins the compressed
 * chunks, inflates them, and Unfilter turns the rows back into plain samples for the indexer.
 * Unsupported formats fail during Read, so an instance holds a fully decoded picture. Checksums
 * are not compared.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Zandori.Engine.Raylib.Tests.Support;

/// <summary>
/// Reads back the PNG files the window writes (8-bit RGB or RGBA, not interlaced) so tests can look at their pixels
/// without an imaging library.
/// </summary>
internal sealed class PngPixels
{
    /// <summary>
    /// Rows from top to bottom without their filter bytes, channels bytes to a pixel.
    /// </summary>
    private readonly byte[] pixels;
    private readonly int channels;

    private PngPixels(int width, int height, int channels, byte[] pixels)
    {
        Width = width;
        Height = height;
        this.channels = channels;
        this.pixels = pixels;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>
    /// Alpha is dropped. Keep x below Width: x equal to Width lands on the first pixel of the next
    /// row.
    /// </summary>
    public (byte R, byte G, byte B) this[int x, int y]
    {
        get
        {
            var i = ((y * Width) + x) * channels;
            return (pixels[i], pixels[i + 1], pixels[i + 2]);
        }
    }

    public static PngPixels Read(byte[] file)
    {
        // Fixed offsets work because the header chunk comes first: 8 bytes of signature, 4 of
        // length and 4 of type put its data at 16.
        var width = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(16, 4));
        var height = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(20, 4));
        var depth = file[24];
        var colorType = file[25];
        var interlace = file[28];
        Assert.Equal(8, depth);
        Assert.Equal(0, interlace);
        var channels = colorType switch
        {
            2 => 3,
            6 => 4,
            _ => throw new InvalidDataException($"colour type {colorType} is not read here"),
        };

        using var compressed = new MemoryStream();
        for (var pos = 8; pos + 8 <= file.Length;)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(pos, 4));
            var type = System.Text.Encoding.ASCII.GetString(file, pos + 4, 4);
            if (type == "IDAT")
            {
                // The image data is one zlib stream that may be split over several chunks, so the
                // parts are joined before inflating.
                compressed.Write(file, pos + 8, length);
            }

            // Length, type and checksum take 4 bytes each around the data.
            pos += 12 + length;
        }

        compressed.Position = 0;
        using var inflater = new ZLibStream(compressed, CompressionMode.Decompress);
        var stride = width * channels;
        // Each row has one filter byte in front: 10 RGB pixels take 31 bytes. ReadExactly throws
        // if the stream holds fewer than the rows need.
        var raw = new byte[(stride + 1) * height];
        inflater.ReadExactly(raw);
        return new PngPixels(width, height, channels, Unfilter(raw, width, height, channels));
    }

    private static byte[] Unfilter(byte[] raw, int width, int height, int bpp)
    {
        var stride = width * bpp;
        var output = new byte[stride * height];
        for (var y = 0; y < height; y++)
        {
            var filter = raw[y * (stride + 1)];
            var src = (y * (stride + 1)) + 1;
            var row = y * stride;
            for (var x = 0; x < stride; x++)
            {
                // Left, above and above-left are taken from output, since filters refer to
                // restored bytes; this is why rows and bytes go in ascending order. Neighbours
                // outside the picture count as 0.
                int a = x >= bpp ? output[row + x - bpp] : 0;
                int b = y > 0 ? output[row - stride + x] : 0;
                int c = x >= bpp && y > 0 ? output[row - stride + x - bpp] : 0;
                var value = raw[src + x];
                // The casts wrap modulo 256, as the filters require, while the average is summed
                // as int and cannot overflow.
                output[row + x] = filter switch
                {
                    0 => value,
                    1 => (byte)(value + a),
                    2 => (byte)(value + b),
                    3 => (byte)(value + ((a + b) / 2)),
                    4 => (byte)(value + Paeth(a, b, c)),
                    _ => throw new InvalidDataException($"bad filter {filter}"),
                };
            }
        }

        return output;
    }

    /// <summary>
    /// Picks the neighbour nearest to a + b - c, ties going to a, then b. For 10, 20, 12 the
    /// estimate is 18, the distances are 8, 2 and 6, and the result is 20.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        var pa = Math.Abs(p - a);
        var pb = Math.Abs(p - b);
        var pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
