namespace Zandori.Engine.Media;

/// <summary>
/// One player of sounds (the caller's voice, the interface clicks): plays one clip at a time; playing another stops
/// the previous one. Silent when the output has no device. Main thread only.
/// </summary>
public sealed class AudioSource(IAudioOutput output)
{
    private readonly IAudioOutput output = output ?? throw new ArgumentNullException(nameof(output));
    private int voice;
    private float volume = 1f;

    /// <summary>The clip <see cref="Play()"/> plays; may be null.</summary>
    public AudioClip? Clip { get; set; }

    /// <summary>True to repeat the clip until stopped.</summary>
    public bool Loop { get; set; }

    /// <summary>Volume 0..1 (clamped); applies to the playing clip at once.</summary>
    public float Volume
    {
        get => volume;
        set
        {
            volume = Math.Clamp(value, 0f, 1f);
            if (voice != 0)
            {
                output.SetVolume(voice, volume);
            }
        }
    }

    /// <summary>True while this source's clip is sounding.</summary>
    public bool IsPlaying => voice != 0 && output.IsPlaying(voice);

    /// <summary>Plays <see cref="Clip"/> from its start. Does nothing without a clip or when the clip was disposed.</summary>
    public void Play()
    {
        Stop();
        if (Clip is null || Clip.IsDisposed)
        {
            return;
        }

        voice = output.Play(Clip, volume, Loop);
    }

    /// <summary>Sets <see cref="Clip"/> and plays it.</summary>
    public void Play(AudioClip clip)
    {
        Clip = clip;
        Play();
    }

    /// <summary>Stops the playing clip, if any.</summary>
    public void Stop()
    {
        if (voice != 0)
        {
            output.Stop(voice);
            voice = 0;
        }
    }
}
