namespace Zandori.Engine.Media;

/// <summary>
/// Plays clips on "voices" (one playing instance each). With no audio device every call is a silent no-op and
/// <see cref="IsPlaying"/> is false; nothing here throws for a missing device or a disposed clip. Main thread only.
/// </summary>
public interface IAudioOutput
{
    /// <summary>True when a real device is open.</summary>
    bool HasDevice { get; }

    /// <summary>Starts playing <paramref name="clip"/>; returns a voice id (0 when nothing plays).</summary>
    int Play(AudioClip clip, float volume, bool loop);

    /// <summary>Stops a voice. Unknown or finished voices are ignored.</summary>
    void Stop(int voice);

    /// <summary>Changes the volume (0..1) of a playing voice.</summary>
    void SetVolume(int voice, float volume);

    /// <summary>True while the voice is sounding (a looping voice until stopped).</summary>
    bool IsPlaying(int voice);
}
