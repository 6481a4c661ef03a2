using Concentus;
using Concentus.Enums;

namespace Zandori.Game.Voice;

/// <summary>The microphone's Opus encoder at the speech bitrate. One thread (the pump).</summary>
public sealed class VoiceEncoder
{
    private readonly IOpusEncoder encoder;

    public VoiceEncoder()
    {
        encoder = OpusCodecFactory.CreateEncoder(VoiceFormat.SAMPLE_RATE, 1, OpusApplication.OPUS_APPLICATION_VOIP);
        encoder.Bitrate = VoiceFormat.BITRATE;
        encoder.SignalType = OpusSignal.OPUS_SIGNAL_VOICE;
        encoder.Complexity = 5;
    }

    /// <summary>Encodes one frame into <paramref name="packet"/>; the packet's length.</summary>
    public int Encode(ReadOnlySpan<short> frame, Span<byte> packet) => encoder.Encode(frame, VoiceFormat.FRAME_SAMPLES, packet, packet.Length);
}
