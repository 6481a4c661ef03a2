namespace Zandori.Engine.Voice;

/// <summary>
/// The sound devices voice chat needs: a microphone and a speaker stream, 16-bit mono PCM at a rate the caller picks.
/// The desktop opens real devices; tests and the demo use <see cref="HeadlessVoiceAudio"/>. A device that cannot be
/// opened comes back silent (a microphone that yields nothing, a speaker that discards), never as an exception.
/// </summary>
public interface IVoiceAudio
{
    /// <summary>Opens the default microphone.</summary>
    IVoiceCapture OpenCapture(int sampleRate);

    /// <summary>Opens a stream on the default speaker.</summary>
    IVoicePlayback OpenPlayback(int sampleRate);
}
