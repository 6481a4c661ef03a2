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
    /// Uploads raw pixels: <paramref name="rgba"/> holds <paramref name="width"/> x <paramref name="height"/> pixels,
    /// 4 bytes each (R, G, B, A), row by row from the top. Throws <see cref="ArgumentException"/> when the sizes disagree.
    /// </summary>
    Texture CreateTexture(int width, int height, ReadOnlySpan<byte> rgba);

    /// <summary>Decodes a WAV or OGG sound. On failure returns false and a short reason.</summary>
    bool TryCreateAudioClip(ReadOnlySpan<byte> encodedSound, [NotNullWhen(true)] out AudioClip? clip, out string error);

    /// <summary>The sound output; a silent one when there is no audio device.</summary>
    IAudioOutput Audio { get; }
}
