namespace Zandori.Engine.Media;

/// <summary>The audio output used when there is no device: accepts every call and plays nothing.</summary>
public sealed class SilentAudioOutput : IAudioOutput
{
    /// <summary>Shared instance; the type has no state.</summary>
    public static readonly SilentAudioOutput Instance = new();

    /// <inheritdoc />
    public bool HasDevice => false;

    /// <inheritdoc />
    public int Play(AudioClip clip, float volume, bool loop) => 0;

    /// <inheritdoc />
    public void Stop(int voice)
    {
    }

    /// <inheritdoc />
    public void SetVolume(int voice, float volume)
    {
    }

    /// <inheritdoc />
    public bool IsPlaying(int voice) => false;
}
