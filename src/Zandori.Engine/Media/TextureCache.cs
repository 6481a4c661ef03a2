using System.Diagnostics.CodeAnalysis;
using Zandori.Engine.Logging;

namespace Zandori.Engine.Media;

/// <summary>
/// Owns textures by key (an asset name, a photo address): loads each once, hands out the same handle, and disposes
/// them on <see cref="Remove"/> or <see cref="Dispose"/>. Callers never dispose a texture they got from here.
/// Main thread only.
/// </summary>
public sealed class TextureCache(IMediaBackend backend) : IDisposable
{
    private readonly IMediaBackend backend = backend ?? throw new ArgumentNullException(nameof(backend));
    private readonly Dictionary<string, Texture> textures = new(StringComparer.Ordinal);

    /// <summary>Number of textures held.</summary>
    public int Count => textures.Count;

    /// <summary>The texture stored under <paramref name="key"/>, if any.</summary>
    public bool TryGet(string key, [NotNullWhen(true)] out Texture? texture) => textures.TryGetValue(key, out texture);

    /// <summary>
    /// The texture under <paramref name="key"/>, decoding <paramref name="encodedImage"/> the first time. A decoding
    /// failure is logged and returns null (the caller shows its placeholder).
    /// </summary>
    public Texture? GetOrLoad(string key, ReadOnlySpan<byte> encodedImage)
    {
        if (textures.TryGetValue(key, out var existing))
        {
            return existing;
        }

        if (!backend.TryCreateTexture(encodedImage, out var texture, out var error))
        {
            Log.Warning($"TextureCache: could not load '{key}': {error}");
            return null;
        }

        textures[key] = texture;
        return texture;
    }

    /// <summary>Stores a texture made elsewhere (raw pixels), disposing any previous one under the same key.</summary>
    public void Put(string key, Texture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (textures.TryGetValue(key, out var old) && !ReferenceEquals(old, texture))
        {
            old.Dispose();
        }

        textures[key] = texture;
    }

    /// <summary>Disposes and forgets the texture under <paramref name="key"/>.</summary>
    public bool Remove(string key)
    {
        if (!textures.Remove(key, out var texture))
        {
            return false;
        }

        texture.Dispose();
        return true;
    }

    /// <summary>Disposes every texture held.</summary>
    public void Dispose()
    {
        foreach (var texture in textures.Values)
        {
            texture.Dispose();
        }

        textures.Clear();
    }
}
