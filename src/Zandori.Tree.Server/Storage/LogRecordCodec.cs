using System.Buffers;
using System.Buffers.Binary;
using System.Text.Json;
using Zandori.Tree.Data;

namespace Zandori.Tree.Server.Storage;

/// <summary>
/// The on-disk form of a log record: a 4-byte little-endian payload length, the payload's CRC-32, then the payload:
/// <c>{"s":seq,"w":[["path",value],…]}</c> (values with priorities). A record whose bytes end early or whose checksum does
/// not match is a torn write: it and everything after it are ignored.
/// </summary>
public static class LogRecordCodec
{
    private const int HEADER_BYTES = 8;

    /// <summary>Appends the framed record to <paramref name="output"/>.</summary>
    public static void Encode(LogRecord record, ArrayBufferWriter<byte> output)
    {
        var payload = new ArrayBufferWriter<byte>(256);
        using (var writer = new Utf8JsonWriter(payload))
        {
            writer.WriteStartObject();
            writer.WriteNumber("s", record.Seq);
            writer.WriteStartArray("w");
            foreach (var (path, value) in record.Writes)
            {
                writer.WriteStartArray();
                writer.WriteStringValue(path.ToString());
                TreeJson.Write(value, writer, includePriority: true);
                writer.WriteEndArray();
            }

            writer.WriteEndArray();
            writer.WriteEndObject();
        }

        var header = output.GetSpan(HEADER_BYTES);
        BinaryPrimitives.WriteInt32LittleEndian(header, payload.WrittenCount);
        BinaryPrimitives.WriteUInt32LittleEndian(header[4..], Crc32.Compute(payload.WrittenSpan));
        output.Advance(HEADER_BYTES);
        output.Write(payload.WrittenSpan);
    }

    /// <summary>
    /// Reads the records of one log file in order, stopping at the first torn or corrupt record.
    /// <paramref name="validLength"/> is the byte length of the sound prefix (where appending may resume).
    /// </summary>
    public static List<(long Seq, List<KeyValuePair<TreePath, TreeNode>> Writes)> ReadFile(string file, out long validLength)
    {
        var bytes = File.ReadAllBytes(file);
        var records = new List<(long, List<KeyValuePair<TreePath, TreeNode>>)>();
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
            if (Crc32.Compute(payload.Span) != crc || !TryDecode(payload, out var record))
            {
                break;
            }

            records.Add(record);
            offset += HEADER_BYTES + length;
        }

        validLength = offset;
        return records;
    }

    private static bool TryDecode(ReadOnlyMemory<byte> payload, out (long Seq, List<KeyValuePair<TreePath, TreeNode>> Writes) record)
    {
        record = default;
        try
        {
            using var document = JsonDocument.Parse(payload, new JsonDocumentOptions { MaxDepth = (2 * TreePath.MAX_DEPTH) + 8 });
            var root = document.RootElement;
            var writes = new List<KeyValuePair<TreePath, TreeNode>>();
            foreach (var write in root.GetProperty("w").EnumerateArray())
            {
                writes.Add(new(TreePath.Parse(write[0].GetString()!), TreeJson.FromElement(write[1])));
            }

            record = (root.GetProperty("s").GetInt64(), writes);
            return true;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException or FormatException or ArgumentException or IndexOutOfRangeException)
        {
            return false;
        }
    }
}
