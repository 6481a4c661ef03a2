using System.Buffers;
using System.Text.Json;

namespace Zandori.Tree.Protocol;

/// <summary>
/// Builds one frame's UTF-8 JSON text with a writer callback. Each thread keeps one writer and its buffer for the next
/// frame (a server builds a frame for every event and reply), so a frame costs only its own bytes. Thread-safe.
/// </summary>
public static class FrameText
{
    private const int KEEP_BUFFER_BYTES = 64 << 10;

    private static readonly JsonWriterOptions Options = new()
    {
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        SkipValidation = true,
    };

    [ThreadStatic]
    private static ArrayBufferWriter<byte>? keptBuffer;

    [ThreadStatic]
    private static Utf8JsonWriter? keptWriter;

    /// <summary>Runs <paramref name="write"/> inside a JSON object and returns the bytes.</summary>
    public static byte[] Build(Action<Utf8JsonWriter> write)
    {
        // Taken off the thread while in use: a frame built inside another's callback gets writers of its own.
        var buffer = keptBuffer ?? new ArrayBufferWriter<byte>(256);
        var writer = keptWriter;
        keptBuffer = null;
        keptWriter = null;
        buffer.ResetWrittenCount();
        if (writer is null)
        {
            writer = new Utf8JsonWriter(buffer, Options);
        }
        else
        {
            writer.Reset(buffer);
        }

        writer.WriteStartObject();
        write(writer);
        writer.WriteEndObject();
        writer.Flush();
        var frame = buffer.WrittenSpan.ToArray();

        // A big frame's buffer is let go rather than held by the thread.
        keptBuffer = buffer.Capacity <= KEEP_BUFFER_BYTES ? buffer : null;
        keptWriter = writer;
        return frame;
    }
}
