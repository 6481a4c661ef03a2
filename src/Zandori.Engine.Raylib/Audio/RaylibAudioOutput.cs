using System.Diagnostics.CodeAnalysis;
using Raylib_cs;
using Zandori.Engine.Logging;
using Zandori.Engine.Media;
using static Raylib_cs.Raylib;

namespace Zandori.Engine.Raylib.Audio;

/// <summary>
/// The audio device and every sound loaded on it. Each clip is one raylib sound; each voice is an alias of it (a
/// second playhead over the same samples), so one clip can sound on several sources at once. When no device opens,
/// clips are still decoded and checked but hold no samples, and every playback call is a silent no-op.
/// <see cref="Update"/> runs once a frame to restart looping voices and free finished ones. Main thread only.
/// </summary>
public sealed class RaylibAudioOutput : IAudioOutput, IDisposable
{
    private readonly Dictionary<int, Sound> sounds = [];
    private readonly Dictionary<int, Voice> voices = [];
    private readonly List<int> finished = [];
    private int nextClip;
    private int nextVoice;
    private bool open;

    private RaylibAudioOutput(bool open)
    {
        this.open = open;
    }

    /// <inheritdoc />
    public bool HasDevice => open;

    /// <summary>Number of clips holding samples on the device.</summary>
    public int LoadedClips => sounds.Count;

    /// <summary>Number of voices playing or paused between loops.</summary>
    public int ActiveVoices => voices.Count;

    /// <summary>Opens the default audio device; the output is silent (never failing) when there is none.</summary>
    public static RaylibAudioOutput Open()
    {
        if (!AudioDeviceProbe.MayHaveDevice())
        {
            Log.Message("Audio: no sound server or sound card; sounds are silent");
            return new RaylibAudioOutput(open: false);
        }

        InitAudioDevice();
        if (IsAudioDeviceReady())
        {
            return new RaylibAudioOutput(open: true);
        }

        // The device library cleans up after a failed start itself; there is nothing to close.
        Log.Warning("Audio: the audio device did not open; sounds are silent");
        return new RaylibAudioOutput(open: false);
    }

    /// <summary>An output that never touches the device (windows opened without audio).</summary>
    public static RaylibAudioOutput Silent() => new(open: false);

    /// <summary>Decodes a WAV or OGG sound into a clip. Returns false with a reason for anything else.</summary>
    public bool TryCreateClip(ReadOnlySpan<byte> encodedSound, [NotNullWhen(true)] out AudioClip? clip, out string error)
    {
        clip = null;
        string fileType;
        if (encodedSound.Length >= 12 && encodedSound[..4].SequenceEqual("RIFF"u8) && encodedSound.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            fileType = ".wav";
        }
        else if (encodedSound.Length >= 4 && encodedSound[..4].SequenceEqual("OggS"u8))
        {
            fileType = ".ogg";
        }
        else
        {
            error = "not a WAV or OGG sound";
            return false;
        }

        var wave = LoadWaveFromMemory(fileType, encodedSound.ToArray());
        if (!IsWaveValid(wave))
        {
            error = $"the {fileType[1..].ToUpperInvariant()} sound could not be decoded";
            return false;
        }

        try
        {
            var id = ++nextClip;
            var duration = wave.SampleRate > 0 ? (float)wave.SampleCount / wave.SampleRate : 0f;
            if (open)
            {
                var sound = LoadSoundFromWave(wave);
                if (!IsSoundValid(sound))
                {
                    error = "the sound could not be loaded on the audio device";
                    return false;
                }

                sounds[id] = sound;
            }

            clip = new AudioClip(id, duration, Release);
            error = string.Empty;
            return true;
        }
        finally
        {
            UnloadWave(wave);
        }
    }

    /// <inheritdoc />
    public int Play(AudioClip clip, float volume, bool loop)
    {
        if (!open || clip is null || clip.IsDisposed || !sounds.TryGetValue(clip.Id, out var sound))
        {
            return 0;
        }

        var alias = LoadSoundAlias(sound);
        SetSoundVolume(alias, Math.Clamp(volume, 0f, 1f));
        PlaySound(alias);
        var voice = ++nextVoice;
        voices[voice] = new Voice(clip.Id, alias, loop);
        return voice;
    }

    /// <inheritdoc />
    public void Stop(int voice)
    {
        if (voices.Remove(voice, out var v))
        {
            StopSound(v.Alias);
            UnloadSoundAlias(v.Alias);
        }
    }

    /// <inheritdoc />
    public void SetVolume(int voice, float volume)
    {
        if (voices.TryGetValue(voice, out var v))
        {
            SetSoundVolume(v.Alias, Math.Clamp(volume, 0f, 1f));
        }
    }

    /// <inheritdoc />
    public bool IsPlaying(int voice) => voices.TryGetValue(voice, out var v) && (v.Loop || IsSoundPlaying(v.Alias));

    /// <summary>Restarts looping voices that reached their end and frees voices that finished. Once per frame.</summary>
    public void Update()
    {
        foreach (var (id, v) in voices)
        {
            if (IsSoundPlaying(v.Alias))
            {
                continue;
            }

            if (v.Loop)
            {
                PlaySound(v.Alias);
            }
            else
            {
                finished.Add(id);
            }
        }

        foreach (var id in finished)
        {
            Stop(id);
        }

        finished.Clear();
    }

    /// <summary>Stops every voice, unloads every clip's samples and closes the device.</summary>
    public void Dispose()
    {
        foreach (var v in voices.Values)
        {
            StopSound(v.Alias);
            UnloadSoundAlias(v.Alias);
        }

        voices.Clear();
        foreach (var sound in sounds.Values)
        {
            UnloadSound(sound);
        }

        sounds.Clear();
        if (open)
        {
            CloseAudioDevice();
            open = false;
        }
    }

    private void Release(AudioClip clip)
    {
        if (!sounds.Remove(clip.Id, out var sound))
        {
            return;
        }

        // Aliases share the clip's samples: they must go before the samples do.
        foreach (var (id, v) in voices)
        {
            if (v.ClipId == clip.Id)
            {
                finished.Add(id);
            }
        }

        foreach (var id in finished)
        {
            Stop(id);
        }

        finished.Clear();
        UnloadSound(sound);
    }

    private readonly record struct Voice(int ClipId, Sound Alias, bool Loop);
}
