using Zandori.Tree.Voice;

namespace Zandori.Game.Voice;

/// <summary>
/// A participant of a relay channel and, for others than oneself, the stream of his voice: packets into a jitter
/// buffer (socket thread), decoded frames out (pump thread). <see cref="LocalMute"/> is read on the pump's thread and
/// set on the main thread.
/// </summary>
public sealed class RelayParticipant : IVoiceParticipant
{
    private readonly VoiceDecoder? decoder;
    private volatile bool localMute;

    public RelayParticipant(string uniqueId, string name, ushort channel, ushort peer, bool isSelf)
    {
        UniqueId = uniqueId;
        Name = name;
        Channel = channel;
        Peer = peer;
        IsSelf = isSelf;
        decoder = isSelf ? null : new VoiceDecoder();
    }

    public string UniqueId { get; }

    public string Name { get; }

    /// <summary>The number of the participant's channel in audio frames.</summary>
    public ushort Channel { get; }

    /// <summary>The talker number the relay gives this participant in audio frames.</summary>
    public ushort Peer { get; }

    /// <inheritdoc />
    public bool IsSelf { get; }

    /// <inheritdoc />
    public bool InAudio => true;

    /// <inheritdoc />
    public bool LocalMute
    {
        get => localMute;
        set => localMute = value;
    }

    /// <summary>The participant's packets waiting to be played.</summary>
    public JitterBuffer Buffer { get; } = new();

    /// <summary>Decodes the next frame into <paramref name="pcm"/>; false when the talker is quiet.</summary>
    public bool NextFrame(Span<short> pcm, out ushort seq, out bool concealed)
    {
        concealed = false;
        var outcome = Buffer.Pull(out var packet, out seq);
        if (decoder is null || outcome == JitterBuffer.Outcome.Idle)
        {
            return false;
        }

        concealed = outcome == JitterBuffer.Outcome.Lost;
        decoder.Decode(packet, pcm);
        return true;
    }

    /// <summary>Stores a packet of this participant's voice (socket thread).</summary>
    public void Receive(ushort seq, ReadOnlySpan<byte> payload)
    {
        if (payload.Length is > 0 and <= VoiceWire.MAX_PAYLOAD)
        {
            Buffer.Push(seq, payload.ToArray());
        }
    }
}
