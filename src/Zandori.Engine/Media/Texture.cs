namespace Zandori.Engine.Media;

/// <summary>
/// A handle to an image uploaded by the media backend (a GL texture in the Raylib host, nothing in the headless one).
/// Created by an <see cref="IMediaBackend"/>, owned by exactly one owner (usually a <see cref="TextureCache"/>), and
/// released explicitly with <see cref="Dispose"/> on the main thread. Drawing a disposed texture draws nothing.
/// </summary>
public sealed class Texture : IDisposable
{
    private readonly Action<Texture>? release;

    /// <summary>Wraps a backend texture. <paramref name="release"/> runs once, on the first <see cref="Dispose"/>.</summary>
    public Texture(int id, int width, int height, Action<Texture>? release)
    {
        Id = id;
        Width = width;
        Height = height;
        this.release = release;
    }

    /// <summary>The backend's identifier (the GL texture id in the Raylib host).</summary>
    public int Id { get; }

    /// <summary>Width in pixels.</summary>
    public int Width { get; }

    /// <summary>Height in pixels.</summary>
    public int Height { get; }

    /// <summary>True once released.</summary>
    public bool IsDisposed { get; private set; }

    /// <summary>Releases the backend texture. Further calls do nothing.</summary>
    public void Dispose()
    {
        if (IsDisposed)
        {
            return;
        }

        IsDisposed = true;
        release?.Invoke(this);
    }
}
