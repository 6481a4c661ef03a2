namespace Zandori.Game.Voice;

/// <summary>The audio format of voice chat: 20 ms frames of 16 kHz mono, Opus at a speech bitrate.</summary>
public static class VoiceFormat
{
    public const int SAMPLE_RATE = 16000;

    public const int FRAME_SAMPLES = SAMPLE_RATE / 50;

    public const int BITRATE = 16000;

    /// <summary>Frames queued on the speaker before more are mixed: the playout's own delay.</summary>
    public const int PLAYOUT_FRAMES = 2;
}
