using Concentus;

namespace Zandori.Game.Voice;

/// <summary>One talker's Opus decoder; a missing packet is concealed from the decoder's state. One thread (the pump).</summary>
public sealed class VoiceDecoder
{
    private readonly IOpusDecoder decoder = OpusCodecFactory.CreateDecoder(VoiceFormat.SAMPLE_RATE, 1);

    /// <summary>Decodes <paramref name="packet"/> (null: conceal a lost one) into one frame; a bad packet gives silence.</summary>
    public void Decode(byte[]? packet, Span<short> pcm)
    {
        try
        {
            var n = decoder.Decode(packet ?? ReadOnlySpan<byte>.Empty, pcm, VoiceFormat.FRAME_SAMPLES, false);
            pcm[Math.Max(0, n)..].Clear();
        }
        catch (Exception e) when (e is OpusException or ArgumentException or IndexOutOfRangeException)
        {
            // A hostile or broken packet is heard as silence, never as a crash of the pump.
            pcm.Clear();
        }
    }
}
