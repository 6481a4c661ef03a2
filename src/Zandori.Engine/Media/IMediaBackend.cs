using System.Diagnostics.CodeAnalysis;

namespace Zandori.Engine.Media;

/// <summary>
/// Creates textures and sounds from encoded bytes, and plays sounds. Implemented by the host (Raylib: GL textures and
/// the audio device; headless: <see cref="HeadlessMediaBackend"/>). Main thread only, because GL and the audio device
/// are bound to it. Decoding failures are returned, not thrown: bad bytes from the network must not crash a frame.
/// </summary>
public interface IMediaBackend
{
    /// <summary>Decodes a PNG or JPEG image and uploads it. On failure returns false and a short reason.</summary>
    bool TryCreateTexture(ReadOnlySpan<byte> encodedImage, [NotNullWhen(true)] out Texture? texture, out string error);

    /// <summary>
    /// Decodes and uploads several PNG or JPEG images at once (a null entry is an image that was never made); entry i
    /// of the result is image i's texture, or null and the reason it failed. A backend that can decodes on worker
    /// threads and only uploads on this one, so a deck of pictures loads in a fraction of the time. Main thread only.
    /// </summary>
    (Texture? Texture, string Error)[] TryCreateTextures(IReadOnlyList<byte[]?> encodedImages)
    {
        ArgumentNullException.ThrowIfNull(encodedImages);
        var made = new (Texture?, string)[encodedImages.Count];
        for (var i = 0; i < made.Length; i++)
        {
            if (encodedImages[i] is not { } bytes)
            {
                made[i] = (null, "the picture was not made");
            }
            else
            {
                made[i] = TryCreateTexture(bytes, out var texture, out var error) ? (texture, string.Empty) : (null, error);
            }
        }

        return made;
    }

    /// <summary>
    /// Uploads raw pixels: <paramref name="rgba"/> holds <paramref name="width"/> x <paramref name="height"/> pixels,
    /// 4 bytes each (R, G, B, A), row by row from the top. Throws <see cref="ArgumentException"/> when the sizes disagree.
    /// </summary>
    Texture CreateTexture(int width, int height, ReadOnlySpan<byte> rgba);

    /// <summary>Decodes a WAV or OGG sound. On failure returns false and a short reason.</summary>
    bool TryCreateAudioClip(ReadOnlySpan<byte> encodedSound, [NotNullWhen(true)] out AudioClip? clip, out string error);

    /// <summary>The sound output; a silent one when there is no audio device.</summary>
    IAudioOutput Audio { get; }
}
