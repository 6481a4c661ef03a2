/*
 * Checks how a picked photo file is accepted or refused before it is sent. Each case writes or
 * names a file and compares the error that PhotoFile.Read returns with a full sentence, or with
 * null for a good picture. One test varies the contents under a fixed .png name; the other covers
 * files refused for being absent, too heavy or empty. Both pass the limits of ProfileController,
 * so a change there affects the expected sentences too.
 */
using System.Buffers.Binary;
using Zandori.Game.Social;

namespace Zandori.Game.Tests.Social;

/// <summary>What a picked file must be before anything is sent: each refusal a sentence the player understands.</summary>
public sealed class PhotoFileTests
{
    private const string NotAPicture = "El archivo no es una imagen JPEG, PNG o WebP.";
    private const string TooBig = "La imagen es demasiado grande (máximo 8192 píxeles por lado).";

    // A PNG header claiming the given size (the pixels never matter: the size is read before anything is decoded).
    private static byte[] PngHeader(int width, int height)
    {
        // 33 bytes hold the 8-byte signature and the whole first chunk: 4 for its length, 4 for
        // its name, 13 of data and 4 of checksum, which stays zero here.
        var bytes = new byte[33];
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' }.CopyTo(bytes, 0);
        // PNG stores its numbers with the highest byte first; the width starts right after the
        // chunk's name, at 8 + 4 + 4 = 16, and the height four bytes later.
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(16), width);
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(20), height);
        return bytes;
    }

    public static TheoryData<string, byte[], string?> Contents => new()
    {
        { "an accepted picture", PhotoServerFixture.Accepted, null },
        { "a WebP picture", [.. "RIFF"u8, 0, 0, 0, 0, .. "WEBPVP8 "u8], null },
        { "text named .png", "hola"u8.ToArray(), NotAPicture },
        { "a GIF", "GIF89a\u0001\0\u0001\0"u8.ToArray(), NotAPicture },
        { "wider than the store takes", PngHeader(9000, 10), TooBig },
        { "a hostile size claim", PngHeader(int.MaxValue, int.MaxValue), TooBig },
    };

    [Theory]
    [MemberData(nameof(Contents))]
    public void Contents_are_checked_by_their_bytes(string what, byte[] content, string? error)
    {
        // Every case gets the .png ending, WebP and plain text included, so only the bytes can
        // decide the outcome.
        var path = Path.Combine(Path.GetTempPath(), $"zandori-photo-{Guid.NewGuid():N}.png");
        File.WriteAllBytes(path, content);
        try
        {
            Assert.True(PhotoFile.Read(path, ProfileController.MAX_PHOTO_FILE_BYTES, ProfileController.MAX_PHOTO_SOURCE_SIDE).Error == error, what);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void Missing_large_empty_and_endless_files_are_refused_without_reading_them_whole()
    {
        var big = Path.Combine(Path.GetTempPath(), $"zandori-photo-{Guid.NewGuid():N}.jpg");
        using (var stream = File.Create(big))
        {
            // Setting the length makes the file one byte too heavy without writing ten megabytes
            // of content.
            stream.SetLength(ProfileController.MAX_PHOTO_FILE_BYTES + 1);
        }

        try
        {
            (string Path, string Error)[] cases =
            [
                ("/no/such/photo.png", "El archivo no existe o no se puede abrir."),
                (big, "La imagen pesa más de 10 MB; elige una más ligera."),
                ("/dev/zero", "El archivo está vacío."),
            ];
            // The device /dev/zero reports a length of zero but never stops giving bytes;
            // expecting the empty-file sentence shows that it is refused on its length, where
            // reading to the end would hang.
            foreach (var (path, error) in cases)
            {
                Assert.Equal(error, PhotoFile.Read(path, ProfileController.MAX_PHOTO_FILE_BYTES, ProfileController.MAX_PHOTO_SOURCE_SIDE).Error);
            }
        }
        finally
        {
            File.Delete(big);
        }
    }
}
