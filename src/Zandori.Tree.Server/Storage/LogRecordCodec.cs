using System.Buffers;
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
    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        SkipValidation = true,
    };

    [ThreadStatic]
    private static Utf8JsonWriter? cachedWriter;

    [ThreadStatic]
    private static ArrayBufferWriter<byte>? cachedPayload;

    /// <summary>Appends the framed record to <paramref name="output"/>.</summary>
    public static void Encode(LogRecord record, ArrayBufferWriter<byte> output)
    {
        // The payload is framed (its length and checksum first), so it is written apart, into one buffer per thread.
        var payload = cachedPayload ??= new ArrayBufferWriter<byte>(256);
        payload.ResetWrittenCount();
        EncodePayload(record, payload);
        RecordFraming.Write(payload.WrittenSpan, output);
    }

    /// <summary>
    /// Writes the record's payload alone, <c>{"s":seq,"w":[["path",value],…]}</c>, without the file framing: the form a
    /// replicated log carries, one message per record.
    /// </summary>
    public static void EncodePayload(LogRecord record, IBufferWriter<byte> output)
    {
        // One writer per thread (the log's writer, a replicated log's publisher), reset onto each output. Relaxed
        // escaping: a quote inside a string value costs two bytes, not six, and accents stay UTF-8; the log is read
        // only by this codec, never shown in a page.
        var writer = cachedWriter ??= new Utf8JsonWriter(output, WriterOptions);
        writer.Reset(output);
        writer.WriteStartObject();
        writer.WriteNumber("s", record.Seq);
        writer.WriteStartArray("w");
        var writes = record.Writes;
        for (var i = 0; i < writes.Count; i++)
        {
            var (path, value) = writes[i];
            writer.WriteStartArray();
            writer.WriteStringValue(path.ToString());
            TreeJson.Write(value, writer, includePriority: true);
            writer.WriteEndArray();
        }

        writer.WriteEndArray();
        writer.WriteEndObject();
        writer.Flush();
    }

    /// <summary>
    /// Reads the records of one log file in order, stopping at the first torn or corrupt record.
    /// <paramref name="validLength"/> is the byte length of the sound prefix (where appending may resume);
    /// <paramref name="cleanEnd"/> is true when nothing but zeros follows it (the unused room of a preallocated segment),
    /// false when a torn or corrupt record does.
    /// </summary>
    public static List<(long Seq, List<KeyValuePair<TreePath, TreeNode>> Writes)> ReadFile(string file, out long validLength, out bool cleanEnd)
    {
        var records = new List<(long, List<KeyValuePair<TreePath, TreeNode>>)>();
        var bytes = File.ReadAllBytes(file);
        var payloads = RecordFraming.Read(bytes, out validLength);
        long sound = 0;
        foreach (var payload in payloads)
        {
            if (!TryDecode(payload, out var record))
            {
                // A checksum that matches over bytes that do not decode is corruption, not a tear; stop there all the same.
                validLength = sound;
                break;
            }

            records.Add(record);
            sound += RecordFraming.HEADER_BYTES + payload.Length;
        }

        cleanEnd = !bytes.AsSpan((int)validLength).ContainsAnyExcept((byte)0);
        return records;
    }

    /// <summary>Decodes one payload as <see cref="EncodePayload"/> writes it; false when it is not a sound record.</summary>
    public static bool TryDecode(ReadOnlyMemory<byte> payload, out (long Seq, List<KeyValuePair<TreePath, TreeNode>> Writes) record)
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
