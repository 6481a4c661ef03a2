namespace Zandori.Engine.Voice;

/// <summary>Voice devices for a machine without sound: a microphone that hears nothing, a speaker that takes nothing.</summary>
public sealed class SilentVoiceAudio : IVoiceAudio
{
    /// <summary>The one instance.</summary>
    public static readonly SilentVoiceAudio Instance = new();

    /// <inheritdoc />
    public IVoiceCapture OpenCapture(int sampleRate) => new Capture();

    /// <inheritdoc />
    public IVoicePlayback OpenPlayback(int sampleRate) => new Playback();

    private sealed class Capture : IVoiceCapture
    {
        public int Available => 0;

        public bool TryRead(Span<short> frame) => false;

        public void Dispose()
        {
        }
    }

    // Always "full", so nothing is decoded for a speaker nobody hears.
    private sealed class Playback : IVoicePlayback
    {
        public int Queued => int.MaxValue;

        public void Write(ReadOnlySpan<short> samples)
        {
        }

        public void Dispose()
        {
        }
    }
}
