using System.Diagnostics.CodeAnalysis;
using Raylib_cs;
using Zandori.Engine.Media;
using Zandori.Engine.Raylib.Audio;
using static Raylib_cs.Raylib;
using Texture = Zandori.Engine.Media.Texture;

namespace Zandori.Engine.Raylib.Drawing;

/// <summary>
/// Textures on the GPU and sounds on the audio device. It is the one owner of their native handles: a
/// <see cref="Texture"/> or <see cref="AudioClip"/> it hands out releases its handle here when disposed, and
/// <see cref="Dispose"/> releases whatever is left. Needs the window's GL context. Main thread only.
/// </summary>
public sealed class RaylibMediaBackend(RaylibAudioOutput audio) : IMediaBackend, IDisposable
{
    // 16 million pixels (64 MB decoded): far above any card, icon or photo the game shows.
    private const long MaxDecodedPixels = 4096L * 4096;
    private const int GlTextureMinFilter = 0x2801;

    private readonly RaylibAudioOutput audio = audio ?? throw new ArgumentNullException(nameof(audio));
    private readonly Dictionary<int, Texture2D> textures = [];

    /// <inheritdoc />
    public IAudioOutput Audio => audio;

    /// <summary>Number of textures alive on the GPU.</summary>
    public int LiveTextures => textures.Count;

    /// <summary>Counts textures released so far: a frame that drew one of them must be drawn again to drop it.</summary>
    public long ReleasedTextures { get; private set; }

    /// <inheritdoc />
    public bool TryCreateTexture(ReadOnlySpan<byte> encodedImage, [NotNullWhen(true)] out Texture? texture, out string error)
    {
        texture = null;
        if (!TryDecode(encodedImage, out var image, out error))
        {
            return false;
        }

        try
        {
            texture = Upload(image, out error);
            return texture is not null;
        }
        finally
        {
            UnloadImage(image);
        }
    }

    /// <inheritdoc />
    public (Texture? Texture, string Error)[] TryCreateTextures(IReadOnlyList<byte[]?> encodedImages)
    {
        ArgumentNullException.ThrowIfNull(encodedImages);

        // Decoding touches no GL state, so it runs on the thread pool; the uploads follow here, in order.
        var decoded = new (Image Image, string Error)[encodedImages.Count];
        Parallel.For(0, decoded.Length, i =>
        {
            var error = "the picture was not made";
            var image = default(Image);
            var ok = encodedImages[i] is { } bytes && TryDecode(bytes, out image, out error);
            decoded[i] = (ok ? image : default, ok ? string.Empty : error);
        });

        var made = new (Texture?, string)[decoded.Length];
        for (var i = 0; i < made.Length; i++)
        {
            var (image, error) = decoded[i];
            if (error.Length > 0)
            {
                made[i] = (null, error);
                continue;
            }

            made[i] = (Upload(image, out error), error);
            UnloadImage(image);
        }

        return made;
    }

    // Decodes without touching GL (any thread). The header check bounds the size before anything is decoded: a small
    // file claiming a huge picture must not make the decoder allocate gigabytes.
    private static bool TryDecode(ReadOnlySpan<byte> encodedImage, out Image image, out string error)
    {
        image = default;
        if (!ImageHeader.TryReadSize(encodedImage, out var width, out var height, out error))
        {
            return false;
        }

        if ((long)width * height > MaxDecodedPixels)
        {
            error = $"the image is too large ({width}x{height}; at most {MaxDecodedPixels / 1_000_000} million pixels)";
            return false;
        }

        var fileType = encodedImage[0] == 0x89 ? ".png" : ".jpg";
        image = LoadImageFromMemory(fileType, encodedImage.ToArray());
        if (!IsImageValid(image))
        {
            error = $"the {fileType[1..].ToUpperInvariant()} image could not be decoded";
            return false;
        }

        return true;
    }

    /// <inheritdoc />
    public unsafe Texture CreateTexture(int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (width <= 0 || height <= 0 || rgba.Length != (long)width * height * 4)
        {
            throw new ArgumentException($"Expected {width}x{height}x4 bytes, got {rgba.Length}.", nameof(rgba));
        }

        fixed (byte* pixels = rgba)
        {
            // The image only borrows the pixels for the upload; they stay ours, so it is not unloaded.
            var image = new Image
            {
                Data = pixels,
                Width = width,
                Height = height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            return Upload(image, out var error) ?? throw new InvalidOperationException(error);
        }
    }

    /// <inheritdoc />
    public bool TryCreateAudioClip(ReadOnlySpan<byte> encodedSound, [NotNullWhen(true)] out AudioClip? clip, out string error) =>
        audio.TryCreateClip(encodedSound, out clip, out error);

    /// <summary>The raylib texture behind a handle; false for a disposed or foreign handle.</summary>
    public bool TryGetNative(Texture texture, out Texture2D native)
    {
        native = default;
        return texture is { IsDisposed: false } && textures.TryGetValue(texture.Id, out native);
    }

    /// <summary>Unloads every texture still alive. Sounds belong to the audio output, which its owner disposes.</summary>
    public void Dispose()
    {
        foreach (var native in textures.Values)
        {
            UnloadTexture(native);
        }

        textures.Clear();
    }

    private Texture? Upload(Image image, out string error)
    {
        var native = LoadTextureFromImage(image);
        if (!IsTextureValid(native))
        {
            error = "the texture could not be uploaded";
            return null;
        }

        // Pictures are mostly drawn smaller than their pixels (cards, photos); mipmaps keep them smooth. Sampling the
        // nearest level rather than blending two costs a software renderer half the texel reads, and a still picture
        // looks the same.
        GenTextureMipmaps(ref native);
        SetTextureFilter(native, TextureFilter.Bilinear);
        if (native.Mipmaps > 1)
        {
            Rlgl.TextureParameters(native.Id, GlTextureMinFilter, (int)TextureFilters.LinearMipNearest);
        }

        SetTextureWrap(native, TextureWrap.Clamp);
        textures[(int)native.Id] = native;
        error = string.Empty;
        return new Texture((int)native.Id, native.Width, native.Height, Release);
    }

    private void Release(Texture texture)
    {
        ReleasedTextures++;
        if (textures.Remove(texture.Id, out var native))
        {
            UnloadTexture(native);
        }
    }
}
