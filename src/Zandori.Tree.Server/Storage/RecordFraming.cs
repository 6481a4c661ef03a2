using System.Buffers;
using System.Buffers.Binary;

namespace Zandori.Tree.Server.Storage;

/// <summary>
/// The framing of every record file: a 4-byte little-endian payload length, the payload's CRC-32, then the payload. Reading
/// stops at the first record that ends early or fails its checksum (a torn write), reporting where the sound prefix ends.
/// </summary>
public static class RecordFraming
{
    /// <summary>The bytes before each payload.</summary>
    public const int HEADER_BYTES = 8;

    /// <summary>Appends one framed payload to <paramref name="output"/>.</summary>
    public static void Write(ReadOnlySpan<byte> payload, ArrayBufferWriter<byte> output)
    {
        var header = output.GetSpan(HEADER_BYTES);
        BinaryPrimitives.WriteInt32LittleEndian(header, payload.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(header[4..], Crc32.Compute(payload));
        output.Advance(HEADER_BYTES);
        output.Write(payload);
    }

    /// <summary>The sound payloads of <paramref name="bytes"/>, in order; <paramref name="validLength"/> is where they end.</summary>
    public static List<ReadOnlyMemory<byte>> Read(byte[] bytes, out long validLength)
    {
        var payloads = new List<ReadOnlyMemory<byte>>();
        var offset = 0;
        while (offset + HEADER_BYTES <= bytes.Length)
        {
            var length = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(offset));
            var crc = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(offset + 4));
            if (length <= 0 || offset + HEADER_BYTES + length > bytes.Length)
            {
                break;
            }

            var payload = bytes.AsMemory(offset + HEADER_BYTES, length);
            if (Crc32.Compute(payload.Span) != crc)
            {
                break;
            }

            payloads.Add(payload);
            offset += HEADER_BYTES + length;
        }

        validLength = offset;
        return payloads;
    }
}
