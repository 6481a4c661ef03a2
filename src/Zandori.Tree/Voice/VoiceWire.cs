using System.Buffers.Binary;

namespace Zandori.Tree.Voice;

/// <summary>
/// The voice relay's wire format, shared by the server and the game's client (documented in VOICE.md beside this file).
/// Control messages are JSON text frames with a "t" kind; audio travels in binary frames with a small big-endian header:
/// up from a talker <c>[channel u16][seq u16][opus]</c>, down to a listener <c>[channel u16][peer u16][seq u16][opus]</c>.
/// </summary>
public static class VoiceWire
{
    /// <summary>The relay's WebSocket path on the server's port.</summary>
    public const string ENDPOINT = "/v1/voice";

    /// <summary>Bytes before the Opus payload in a talker's frame.</summary>
    public const int UP_HEADER = 4;

    /// <summary>Bytes before the Opus payload in a listener's frame.</summary>
    public const int DOWN_HEADER = 6;

    /// <summary>The largest Opus packet the relay carries (the codec's own maximum for one frame).</summary>
    public const int MAX_PAYLOAD = 1275;

    /// <summary>The largest text or binary message either side accepts.</summary>
    public const int MAX_MESSAGE = 4096;

    /// <summary>Writes a talker's frame header into the first <see cref="UP_HEADER"/> bytes of <paramref name="frame"/>.</summary>
    public static void WriteUp(Span<byte> frame, ushort channel, ushort seq)
    {
        BinaryPrimitives.WriteUInt16BigEndian(frame, channel);
        BinaryPrimitives.WriteUInt16BigEndian(frame[2..], seq);
    }

    /// <summary>Reads a talker's frame header; false when the frame is too short or its payload too long.</summary>
    public static bool TryReadUp(ReadOnlySpan<byte> frame, out ushort channel, out ushort seq)
    {
        channel = seq = 0;
        if (frame.Length <= UP_HEADER || frame.Length - UP_HEADER > MAX_PAYLOAD)
        {
            return false;
        }

        channel = BinaryPrimitives.ReadUInt16BigEndian(frame);
        seq = BinaryPrimitives.ReadUInt16BigEndian(frame[2..]);
        return true;
    }

    /// <summary>A listener's frame for a talker's payload.</summary>
    public static byte[] Down(ushort channel, ushort peer, ushort seq, ReadOnlySpan<byte> payload)
    {
        var frame = new byte[DOWN_HEADER + payload.Length];
        BinaryPrimitives.WriteUInt16BigEndian(frame, channel);
        BinaryPrimitives.WriteUInt16BigEndian(frame.AsSpan(2), peer);
        BinaryPrimitives.WriteUInt16BigEndian(frame.AsSpan(4), seq);
        payload.CopyTo(frame.AsSpan(DOWN_HEADER));
        return frame;
    }

    /// <summary>Reads a listener's frame header; false when the frame is malformed.</summary>
    public static bool TryReadDown(ReadOnlySpan<byte> frame, out ushort channel, out ushort peer, out ushort seq)
    {
        channel = peer = seq = 0;
        if (frame.Length <= DOWN_HEADER || frame.Length - DOWN_HEADER > MAX_PAYLOAD)
        {
            return false;
        }

        channel = BinaryPrimitives.ReadUInt16BigEndian(frame);
        peer = BinaryPrimitives.ReadUInt16BigEndian(frame[2..]);
        seq = BinaryPrimitives.ReadUInt16BigEndian(frame[4..]);
        return true;
    }
}
