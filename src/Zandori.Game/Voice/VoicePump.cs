using Zandori.Engine.Voice;
using Zandori.Tree.Voice;

namespace Zandori.Game.Voice;

/// <summary>
/// Moves sound: each <see cref="Tick"/> reads the microphone's whole frames, gates, encodes and sends them into the
/// channels being talked into (unless the microphone is muted), then mixes the participants' decoded frames onto the
/// speaker until a few frames are queued. Driven by <see cref="VoicePumpThread"/> in the game and by hand in tests;
/// <see cref="Tick"/>, <see cref="Open"/> and <see cref="Close"/> may come from different threads.
/// </summary>
public sealed class VoicePump(IVoiceAudio audio, IVoiceTalk talk)
{
    private readonly object gate = new();
    private readonly VoiceEncoder encoder = new();
    private readonly VoiceGate voiceGate = new();
    private readonly short[] frame = new short[VoiceFormat.FRAME_SAMPLES];
    private readonly short[] decoded = new short[VoiceFormat.FRAME_SAMPLES];
    private readonly int[] sum = new int[VoiceFormat.FRAME_SAMPLES];
    private readonly short[] mix = new short[VoiceFormat.FRAME_SAMPLES];
    private readonly byte[] packet = new byte[VoiceWire.MAX_PAYLOAD];
    private IVoiceCapture? capture;
    private IVoicePlayback? playback;
    private ushort seq;

    /// <summary>A frame left for the relay: its sequence number (pump thread).</summary>
    public event Action<ushort>? FrameSent;

    /// <summary>A received frame reached the speaker mix: the talker's id, its sequence number, whether muted here (pump thread).</summary>
    public event Action<string, ushort, bool>? FramePlayed;

    /// <summary>Bytes of audio sent so far, headers included.</summary>
    public long BytesSent { get; private set; }

    /// <summary>Opens the devices (when not open yet).</summary>
    public void Open()
    {
        lock (gate)
        {
            capture ??= audio.OpenCapture(VoiceFormat.SAMPLE_RATE);
            playback ??= audio.OpenPlayback(VoiceFormat.SAMPLE_RATE);
        }
    }

    /// <summary>Closes the devices: the microphone is not held outside a room.</summary>
    public void Close()
    {
        lock (gate)
        {
            capture?.Dispose();
            playback?.Dispose();
            capture = null;
            playback = null;
        }
    }

    /// <summary>Captures, sends, receives and plays what is due now.</summary>
    public void Tick()
    {
        lock (gate)
        {
            if (capture is null || playback is null)
            {
                return;
            }

            Capture(capture);
            Play(playback);
        }
    }

    private void Capture(IVoiceCapture microphone)
    {
        while (microphone.TryRead(frame))
        {
            var channels = talk.TalkChannels;
            if (channels.Count == 0 || talk.MicrophoneMuted || !voiceGate.Passes(frame))
            {
                continue;
            }

            var length = encoder.Encode(frame, packet);
            if (length <= 0)
            {
                continue;
            }

            foreach (var channel in channels)
            {
                var up = new byte[VoiceWire.UP_HEADER + length];
                VoiceWire.WriteUp(up, channel, seq);
                packet.AsSpan(0, length).CopyTo(up.AsSpan(VoiceWire.UP_HEADER));
                talk.Send(up);
                BytesSent += up.Length;
            }

            FrameSent?.Invoke(seq);
            seq++;
        }
    }

    private void Play(IVoicePlayback speaker)
    {
        var target = VoiceFormat.PLAYOUT_FRAMES * VoiceFormat.FRAME_SAMPLES;
        while (speaker.Queued < target)
        {
            Array.Clear(sum);
            var heard = false;
            foreach (var talker in talk.Talkers)
            {
                if (!talker.NextFrame(decoded, out var number, out var concealed))
                {
                    continue;
                }

                var muted = talker.LocalMute;
                if (!muted)
                {
                    heard = true;
                    for (var i = 0; i < decoded.Length; i++)
                    {
                        sum[i] += decoded[i];
                    }
                }

                if (!concealed)
                {
                    FramePlayed?.Invoke(talker.UniqueId, number, muted);
                }
            }

            if (!heard)
            {
                return;
            }

            for (var i = 0; i < sum.Length; i++)
            {
                mix[i] = (short)Math.Clamp(sum[i], short.MinValue, short.MaxValue);
            }

            speaker.Write(mix);
        }
    }
}
