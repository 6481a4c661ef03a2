namespace Zandori.Engine.Voice;

/// <summary>
/// Voice devices without a sound card: the microphone is a <see cref="SignalCapture"/> (a tone, a WAV file or silence)
/// and every speaker stream is a <see cref="RecordingPlayback"/>, both paced by an injected clock so tests can run voice
/// at their own speed.
/// </summary>
public sealed class HeadlessVoiceAudio(TimeProvider clock, Func<int, IEnumerable<short>>? microphone = null) : IVoiceAudio
{
    private readonly List<RecordingPlayback> speakers = [];

    /// <summary>The speaker streams opened so far, in order.</summary>
    public IReadOnlyList<RecordingPlayback> Speakers
    {
        get
        {
            lock (speakers)
            {
                return [.. speakers];
            }
        }
    }

    /// <summary>The last speaker stream opened, or null.</summary>
    public RecordingPlayback? Speaker
    {
        get
        {
            lock (speakers)
            {
                return speakers.Count == 0 ? null : speakers[^1];
            }
        }
    }

    /// <inheritdoc />
    public IVoiceCapture OpenCapture(int sampleRate) =>
        new SignalCapture(clock, sampleRate, microphone?.Invoke(sampleRate) ?? Signals.Silence());

    /// <inheritdoc />
    public IVoicePlayback OpenPlayback(int sampleRate)
    {
        var speaker = new RecordingPlayback(clock, sampleRate);
        lock (speakers)
        {
            speakers.Add(speaker);
        }

        return speaker;
    }
}
