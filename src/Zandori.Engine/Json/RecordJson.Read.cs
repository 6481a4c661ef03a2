using System.Buffers;
using System.Collections;
using System.Text;
using System.Text.Json;

namespace Zandori.Engine.Json;

// Reading: JSON objects into records, field by field as the keys come (so a repeated key takes its later value).
public static partial class RecordJson
{
    private const int StackNameChars = 128;

    private static void ReadObjectInto(ref Utf8JsonReader reader, object target, RecordShape shape)
    {
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            var slot = FindSlot(ref reader, shape);
            reader.Read();
            if (slot is null)
            {
                // Unknown keys and map fields: skip the value whole, objects and arrays included.
                reader.Skip();
            }
            else if (TryReadValue(ref reader, slot.Codec, out var value))
            {
                slot.Field.SetValue(target, value);
            }
        }
    }

    private static Slot? FindSlot(ref Utf8JsonReader reader, RecordShape shape)
    {
        var byteLength = reader.HasValueSequence ? reader.ValueSequence.Length : reader.ValueSpan.Length;
        if (byteLength <= StackNameChars)
        {
            // Unescaped UTF-8 never has more UTF-16 chars than bytes, so the buffer is always large enough.
            Span<char> name = stackalloc char[StackNameChars];
            var written = reader.CopyString(name);
            return shape.Lookup.TryGetValue(name[..written], out var found) ? found : null;
        }

        return shape.Lookup.TryGetValue(reader.GetString(), out var slot) ? slot : null;
    }

    // Reads the value at the reader (leaving the reader on its last token). False when it does not fit the field:
    // the caller then leaves the field as it was.
    private static bool TryReadValue(ref Utf8JsonReader reader, Codec codec, out object? value)
    {
        value = null;
        var token = reader.TokenType;
        switch (codec.Kind)
        {
            case Kind.String when token == JsonTokenType.String:
                value = reader.GetString();
                return true;
            case Kind.String when token == JsonTokenType.Number:
                value = Encoding.UTF8.GetString(reader.HasValueSequence ? reader.ValueSequence.ToArray() : reader.ValueSpan);
                return true;
            case Kind.Int32 when token == JsonTokenType.Number:
                value = (int)ReadInteger(ref reader, int.MinValue, int.MaxValue);
                return true;
            case Kind.Int64 when token == JsonTokenType.Number:
                value = ReadInteger(ref reader, long.MinValue, long.MaxValue);
                return true;
            case Kind.Enum when token == JsonTokenType.Number:
                value = Enum.ToObject(codec.Type, ReadInteger(ref reader, long.MinValue, long.MaxValue));
                return true;
            case Kind.Single when token == JsonTokenType.Number:
                value = reader.TryGetSingle(out var f) && float.IsFinite(f) ? f : (IsNegative(ref reader) ? float.MinValue : float.MaxValue);
                return true;
            case Kind.Double when token == JsonTokenType.Number:
                value = reader.TryGetDouble(out var d) && double.IsFinite(d) ? d : (IsNegative(ref reader) ? double.MinValue : double.MaxValue);
                return true;
            case Kind.Boolean when token is JsonTokenType.True or JsonTokenType.False:
                value = token == JsonTokenType.True;
                return true;
            case Kind.List or Kind.Array when token == JsonTokenType.StartArray:
                value = ReadList(ref reader, codec);
                return true;
            case Kind.Record when token == JsonTokenType.StartObject:
                var shape = codec.Shape;
                var record = shape.Create();
                ReadObjectInto(ref reader, record, shape);
                value = record;
                return true;
            default:
                // A value of another kind (or null): skip it whole, objects and arrays included.
                reader.Skip();
                return false;
        }
    }

    private static object ReadList(ref Utf8JsonReader reader, Codec codec)
    {
        var element = codec.Element!;
        var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(element.Type))!;
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            // An element of the wrong kind is dropped, so the others keep their order.
            if (TryReadValue(ref reader, element, out var item))
            {
                list.Add(item);
            }
        }

        if (codec.Kind == Kind.List)
        {
            return list;
        }

        var array = Array.CreateInstance(element.Type, list.Count);
        list.CopyTo(array, 0);
        return array;
    }

    // An integer exactly when the text is one; otherwise the number truncated toward zero, clamped to [min, max].
    private static long ReadInteger(ref Utf8JsonReader reader, long min, long max)
    {
        if (reader.TryGetInt64(out var exact))
        {
            return Math.Clamp(exact, min, max);
        }

        if (!reader.TryGetDouble(out var d) || !double.IsFinite(d))
        {
            return IsNegative(ref reader) ? min : max;
        }

        d = Math.Truncate(d);
        if (d >= max)
        {
            return max;
        }

        return d <= min ? min : (long)d;
    }

    private static bool IsNegative(ref Utf8JsonReader reader)
    {
        var span = reader.HasValueSequence ? reader.ValueSequence.FirstSpan : reader.ValueSpan;
        return span.Length > 0 && span[0] == (byte)'-';
    }
}
