/*
 * Tests the headless media backend, which needs no graphics or sound device, and the TextureCache
 * on top of it. Small images and a WAV file are built in memory with just the header fields that
 * are needed. LiveHandles shows whether textures are released.
 */
using Zandori.Engine.Media;

namespace Zandori.Engine.Tests.Scene;

public class MediaTests
{
    /// <summary>
    /// Builds only the start of a PNG, with the width at offset 16 and the height at offset 20,
    /// both big-endian. There is no pixel data, so the size must come from the header alone.
    /// </summary>
    private static byte[] Png(int w, int h)
    {
        var b = new byte[33];
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' }.CopyTo(b, 0);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(16), w);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(20), h);
        return b;
    }

    /// <summary>
    /// The height comes before the width here, each as two bytes with the high one first, so sizes
    /// above 65535 do not fit.
    /// </summary>
    private static byte[] Jpeg(int w, int h) =>
    [
        0xFF, 0xD8, 0xFF, 0xE0, 0x00, 0x04, 0x00, 0x00,
        0xFF, 0xC0, 0x00, 0x11, 0x08, (byte)(h >> 8), (byte)h, (byte)(w >> 8), (byte)w, 0x03,
    ];

    public static TheoryData<byte[], bool, int, int> Images => new()
    {
        { Png(64, 32), true, 64, 32 },
        { Jpeg(200, 100), true, 200, 100 },
        { Png(0, 10), false, 0, 0 },
        { Png(100000, 10), false, 0, 0 },
        { "GIF89a....."u8.ToArray(), false, 0, 0 },
        { new byte[] { 0xFF, 0xD8, 0xFF }, false, 0, 0 },
        { Array.Empty<byte>(), false, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Images))]
    public void HeadlessBackendReadsImageSizesAndRejectsBadBytes(byte[] bytes, bool ok, int w, int h)
    {
        var backend = new HeadlessMediaBackend();
        Assert.Equal(ok, backend.TryCreateTexture(bytes, out var texture, out var error));
        Assert.Equal(ok, texture is not null);
        // The error text must be empty exactly when a texture is returned.
        Assert.Equal(ok, error.Length == 0);
        if (ok)
        {
            Assert.Equal((w, h), (texture!.Width, texture.Height));
        }
    }

    [Fact]
    public void CacheOwnsItsTexturesAndDisposesThemOnce()
    {
        var backend = new HeadlessMediaBackend();
        var cache = new TextureCache(backend);
        var a = cache.GetOrLoad("a", Png(4, 4));
        // The key decides: the 8 by 8 image is ignored and the first texture comes back.
        Assert.Same(a, cache.GetOrLoad("a", Png(8, 8)));
        Assert.Null(cache.GetOrLoad("bad", [1, 2, 3]));
        cache.Put("raw", backend.CreateTexture(1, 1, new byte[4]));
        // One handle for "a" and one for "raw"; the bytes that could not be read must not leave
        // one behind.
        Assert.Equal(2, backend.LiveHandles);

        cache.Put("raw", backend.CreateTexture(1, 1, new byte[4]));
        // Still 2, because putting a texture under a key in use releases the one it replaces.
        Assert.Equal(2, backend.LiveHandles);
        cache.Dispose();
        Assert.Equal(0, backend.LiveHandles);
        Assert.True(a!.IsDisposed);
        Assert.Throws<ArgumentException>(() => backend.CreateTexture(2, 2, new byte[3]));
    }

    [Fact]
    public void SilentAudioSourcesAcceptEverything()
    {
        var backend = new HeadlessMediaBackend();
        var wav = new byte[44 + 8000];
        "RIFF"u8.CopyTo(wav);
        "WAVE"u8.CopyTo(wav.AsSpan(8));
        "fmt "u8.CopyTo(wav.AsSpan(12));
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(16), 16);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(28), 16000);
        "data"u8.CopyTo(wav.AsSpan(36));
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(40), 8000);
        Assert.True(backend.TryCreateAudioClip(wav, out var clip, out _));
        // 8000 data bytes at 16000 bytes per second last half a second.
        Assert.Equal(0.5f, clip!.DurationSeconds, 3);
        Assert.False(backend.TryCreateAudioClip([1, 2, 3, 4], out _, out var error));
        Assert.NotEmpty(error);

        // The volume of 3 is above the range and must be cut to 1.
        var source = new AudioSource(backend.Audio) { Loop = true, Volume = 3 };
        source.Play(clip);
        Assert.Equal(1, source.Volume);
        Assert.False(source.IsPlaying);
        clip.Dispose();
        // Playing a disposed clip and stopping afterwards must simply not throw; there is nothing
        // else to check.
        source.Play();
        source.Stop();
    }
}
