using System.Buffers.Binary;
using System.Diagnostics.CodeAnalysis;

namespace Zandori.Engine.Media;

/// <summary>
/// The media backend of headless runs: it checks that images and sounds are well-formed enough to read their size
/// (PNG, JPEG, WAV, OGG headers) and hands out handles without decoding pixels or samples. Audio is silent.
/// Counts live handles so tests can check that owners dispose what they create.
/// </summary>
public sealed class HeadlessMediaBackend : IMediaBackend
{
    private int nextId;

    /// <summary>Textures and clips created and not yet disposed.</summary>
    public int LiveHandles { get; private set; }

    /// <inheritdoc />
    public IAudioOutput Audio => SilentAudioOutput.Instance;

    /// <inheritdoc />
    public bool TryCreateTexture(ReadOnlySpan<byte> encodedImage, [NotNullWhen(true)] out Texture? texture, out string error)
    {
        texture = null;
        if (!ImageHeader.TryReadSize(encodedImage, out var width, out var height, out error))
        {
            return false;
        }

        texture = NewTexture(width, height);
        return true;
    }

    /// <inheritdoc />
    public Texture CreateTexture(int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (width <= 0 || height <= 0 || rgba.Length != (long)width * height * 4)
        {
            throw new ArgumentException($"Expected {width}x{height}x4 bytes, got {rgba.Length}.", nameof(rgba));
        }

        return NewTexture(width, height);
    }

    /// <inheritdoc />
    public bool TryCreateAudioClip(ReadOnlySpan<byte> encodedSound, [NotNullWhen(true)] out AudioClip? clip, out string error)
    {
        clip = null;
        float duration;
        if (encodedSound.Length >= 44 && encodedSound[..4].SequenceEqual("RIFF"u8) && encodedSound.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            duration = WavDuration(encodedSound);
        }
        else if (encodedSound.Length >= 27 && encodedSound[..4].SequenceEqual("OggS"u8))
        {
            duration = 0;
        }
        else
        {
            error = "not a WAV or OGG sound";
            return false;
        }

        LiveHandles++;
        clip = new AudioClip(++nextId, duration, _ => LiveHandles--);
        error = string.Empty;
        return true;
    }

    private Texture NewTexture(int width, int height)
    {
        LiveHandles++;
        return new Texture(++nextId, width, height, _ => LiveHandles--);
    }

    // Walks the RIFF chunks for "fmt " (byte rate) and "data" (length); 0 when either is missing.
    private static float WavDuration(ReadOnlySpan<byte> wav)
    {
        var byteRate = 0;
        var dataLength = 0;
        var pos = 12;
        while (pos + 8 <= wav.Length)
        {
            var id = wav.Slice(pos, 4);
            var size = BinaryPrimitives.ReadInt32LittleEndian(wav.Slice(pos + 4, 4));
            if (size < 0)
            {
                break;
            }

            if (id.SequenceEqual("fmt "u8) && pos + 20 <= wav.Length)
            {
                byteRate = BinaryPrimitives.ReadInt32LittleEndian(wav.Slice(pos + 16, 4));
            }
            else if (id.SequenceEqual("data"u8))
            {
                dataLength = size;
            }

            pos += 8 + size + (size & 1);
        }

        return byteRate > 0 ? (float)dataLength / byteRate : 0f;
    }
}
