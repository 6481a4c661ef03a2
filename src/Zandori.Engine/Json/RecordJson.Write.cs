/*
 * Turns a record into JSON by walking its cached shape. WriteRecord emits one object and passes
 * each field to WriteValue, which picks the form by Kind and calls WriteRecord again for nested
 * records. ToJson's writer skips validation, so start and end calls must pair up here.
 */
using System.Collections;
using System.Text.Json;

namespace Zandori.Engine.Json;

// Writing: records to JSON objects.
public static partial class RecordJson
{
    private static void WriteRecord(Utf8JsonWriter writer, object record, RecordShape shape, int depth)
    {
        // The root has depth 0, so levels 0 to 63 are written and a 65th record in one chain
        // throws.
        if (depth >= MaxDepth)
        {
            // Only a record type that contains itself gets here (each null level is written as a default object).
            throw new InvalidOperationException($"RecordJson: {shape.Type.Name} nests more than {MaxDepth} records deep.");
        }

        writer.WriteStartObject();
        foreach (var slot in shape.Slots)
        {
            writer.WritePropertyName(slot.EncodedName);
            WriteValue(writer, slot.Field.GetValue(record), slot.Codec, depth);
        }

        writer.WriteEndObject();
    }

    private static void WriteValue(Utf8JsonWriter writer, object? value, Codec codec, int depth)
    {
        switch (codec.Kind)
        {
            case Kind.String:
                writer.WriteStringValue((string?)value ?? string.Empty);
                break;
            case Kind.Int32:
                writer.WriteNumberValue((int)value!);
                break;
            case Kind.Int64:
                writer.WriteNumberValue((long)value!);
                break;
            case Kind.Single:
                var f = (float)value!;
                // The writer throws on NaN and infinity. Staying with float writes 0.1f as 0.1,
                // where widening to double would give 0.10000000149011612.
                writer.WriteNumberValue(float.IsFinite(f) ? f : 0f);
                break;
            case Kind.Double:
                var d = (double)value!;
                writer.WriteNumberValue(double.IsFinite(d) ? d : 0d);
                break;
            case Kind.Boolean:
                writer.WriteBooleanValue((bool)value!);
                break;
            case Kind.Enum:
                writer.WriteNumberValue(Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture));
                break;
            case Kind.List:
            case Kind.Array:
                writer.WriteStartArray();
                if (value is IList items)
                {
                    foreach (var item in items)
                    {
                        WriteValue(writer, item, codec.Element!, depth);
                    }
                }

                writer.WriteEndArray();
                break;
            case Kind.Record:
                // This is the shape of the declared type: a field of type A holding a derived B
                // writes only A's fields, whereas ToJson takes the root's runtime type.
                var shape = codec.Shape;
                WriteRecord(writer, value ?? shape.Create(), shape, depth + 1);
                break;
        }
    }
}
