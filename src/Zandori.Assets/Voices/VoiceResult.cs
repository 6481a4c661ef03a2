namespace Zandori.Assets.Voices;

/// <summary>What the synthesizer made: a WAV file, or none with the reason (missing program, failed run).</summary>
/// <param name="Wav">The WAV bytes, or null when nothing was made.</param>
/// <param name="Failure">Why nothing was made, or null on success.</param>
/// <param name="Missing">True when the synthesizer program itself is not installed.</param>
public sealed record VoiceResult(byte[]? Wav, string? Failure, bool Missing)
{
    public static VoiceResult Made(byte[] wav) => new(wav, null, false);
}
