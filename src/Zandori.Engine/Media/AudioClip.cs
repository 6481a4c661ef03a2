namespace Zandori.Engine.Media;

/// <summary>
/// A decoded sound held by the media backend. Created by <see cref="IMediaBackend.TryCreateAudioClip"/>, owned by one
/// cache, released explicitly with <see cref="Dispose"/> on the main thread. Playing a disposed clip does nothing.
/// </summary>
public sealed class AudioClip : IDisposable
{
    private readonly Action<AudioClip>? release;

    /// <summary>Wraps a backend sound. <paramref name="release"/> runs once, on the first <see cref="Dispose"/>.</summary>
    public AudioClip(int id, float durationSeconds, Action<AudioClip>? release)
    {
        Id = id;
        DurationSeconds = durationSeconds;
        this.release = release;
    }

    /// <summary>The backend's identifier.</summary>
    public int Id { get; }

    /// <summary>Length of the sound in seconds (0 when unknown).</summary>
    public float DurationSeconds { get; }

    /// <summary>True once released.</summary>
    public bool IsDisposed { get; private set; }

    /// <summary>Releases the backend sound. Further calls do nothing.</summary>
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
