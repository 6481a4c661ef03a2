using System.Buffers;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Zandori.Engine.Json;

/// <summary>
/// The JSON form of a record, as every client writes and reads it in the tree. A record is a class (or struct) with a
/// public parameterless constructor; its public instance fields are its keys, letter for letter, in declaration order.
/// <list type="bullet">
/// <item>Converted: <see cref="string"/>, <see cref="int"/>, <see cref="long"/>, <see cref="float"/>, <see cref="double"/>,
/// <see cref="bool"/>, enumerations (as their number), lists and arrays of those (as JSON arrays) and nested records (as
/// objects). Any other field (maps, sets, properties, static, readonly or <see cref="NonSerializedAttribute"/> fields) never appears and is never read.</item>
/// <item>Writing: a null string is written as <c>""</c>, a null list as <c>[]</c>, a null nested record as an object of its
/// default values. A float that is not a finite number has no JSON form and is written as <c>0</c>.</item>
/// <item>Reading: a missing key, an unknown key, a JSON <c>null</c> or a value of the wrong kind leaves the field as it
/// was. Numbers are taken as the field's type: <c>3.0</c> into an integer is 3, a fraction is truncated toward zero, a
/// value past the type's range is clamped to it, a 64-bit integer stays exact, an integer text fills a float field.
/// A number read into a string field keeps its JSON text (the tree stores server timestamps as numbers).
/// A key that appears twice takes its later value; a nested record or list is then the later one, whole.</item>
/// </list>
/// Malformed JSON, or a text that is not one JSON object, throws <see cref="JsonException"/>.
/// The field layout of each type is computed once and cached. Thread-safe.
/// </summary>
public static partial class RecordJson
{
    private const int MaxDepth = 64;

    private static readonly JavaScriptEncoder Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping;

    private static readonly JsonReaderOptions ReaderOptions = new() { MaxDepth = MaxDepth };

    [ThreadStatic]
    private static ArrayBufferWriter<byte>? cachedBuffer;

    [ThreadStatic]
    private static Utf8JsonWriter? cachedWriter;

    /// <summary>The JSON object of <paramref name="record"/>, compact, keys in field order.</summary>
    /// <exception cref="ArgumentException">The object's type is not a record type.</exception>
    public static string ToJson(object record)
    {
        ArgumentNullException.ThrowIfNull(record);
        var shape = ShapeOf(record.GetType());
        var buffer = cachedBuffer ??= new ArrayBufferWriter<byte>(256);
        var writer = cachedWriter ??= new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = Encoder, SkipValidation = true });
        buffer.ResetWrittenCount();
        writer.Reset(buffer);
        try
        {
            WriteRecord(writer, record, shape, 0);
            writer.Flush();
            return Encoding.UTF8.GetString(buffer.WrittenSpan);
        }
        finally
        {
            if (buffer.Capacity > 1 << 20)
            {
                // Do not keep a huge buffer alive on this thread after one large record.
                cachedBuffer = null;
                cachedWriter = null;
            }
        }
    }

    /// <summary>A new <typeparamref name="T"/> filled from <paramref name="json"/>.</summary>
    /// <exception cref="JsonException">The text is not one well-formed JSON object.</exception>
    public static T FromJson<T>(string json)
        where T : new()
    {
        return (T)FromJson(json, typeof(T));
    }

    /// <summary>A new record of <paramref name="type"/> filled from <paramref name="json"/>.</summary>
    /// <exception cref="ArgumentException"><paramref name="type"/> is not a record type.</exception>
    /// <exception cref="JsonException">The text is not one well-formed JSON object.</exception>
    public static object FromJson(string json, Type type)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(type);
        var shape = ShapeOf(type);
        var record = shape.Create();
        Populate(json, record, shape);
        return record;
    }

    /// <summary>
    /// Fills the fields of <paramref name="target"/> named in <paramref name="json"/>; every other field keeps its value.
    /// On a malformed text the fields read before the error stay changed.
    /// </summary>
    /// <exception cref="ArgumentException"><paramref name="target"/> is a struct (a boxed copy would be changed) or not a record.</exception>
    /// <exception cref="JsonException">The text is not one well-formed JSON object.</exception>
    public static void FromJsonOverwrite(string json, object target)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(target);
        if (target.GetType().IsValueType)
        {
            throw new ArgumentException("RecordJson cannot overwrite a struct in place; use FromJson.", nameof(target));
        }

        Populate(json, target, ShapeOf(target.GetType()));
    }

    private static void Populate(string json, object target, RecordShape shape)
    {
        var rented = ArrayPool<byte>.Shared.Rent(Encoding.UTF8.GetMaxByteCount(json.Length));
        try
        {
            var length = Encoding.UTF8.GetBytes(json, rented);
            var reader = new Utf8JsonReader(rented.AsSpan(0, length), ReaderOptions);
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            {
                throw new JsonException($"RecordJson: expected a JSON object for {shape.Type.Name}.");
            }

            ReadObjectInto(ref reader, target, shape);

            // Anything but whitespace after the object makes the reader throw here.
            reader.Read();
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(rented);
        }
    }
}
