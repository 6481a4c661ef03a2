using System.Buffers;
using System.Text.Json;

namespace Zandori.Tree.Protocol;

/// <summary>Builds one frame's UTF-8 JSON text with a writer callback. Thread-safe (stateless).</summary>
public static class FrameText
{
    private static readonly JsonWriterOptions Options = new()
    {
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        SkipValidation = true,
    };

    /// <summary>Runs <paramref name="write"/> inside a JSON object and returns the bytes.</summary>
    public static byte[] Build(Action<Utf8JsonWriter> write)
    {
        var buffer = new ArrayBufferWriter<byte>(128);
        using (var writer = new Utf8JsonWriter(buffer, Options))
        {
            writer.WriteStartObject();
            write(writer);
            writer.WriteEndObject();
        }

        return buffer.WrittenSpan.ToArray();
    }
}
