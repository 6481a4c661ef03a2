using System.Buffers;
using System.Text;
using System.Text.Json;

namespace Zandori.Tree.Data;

/// <summary>
/// Converts between JSON text and <see cref="TreeNode"/>s.
/// Reading: a key that appears twice takes its later value; nulls inside objects and arrays are dropped; arrays become children
/// "0".."n-1"; integers that fit 64 bits are kept exactly; <c>.priority</c>, <c>.value</c> and <c>.sv</c> carry a priority,
/// a leaf beside its priority, and a server value. Writing: objects whose keys are exactly "0".."n-1" are written as arrays;
/// priorities are written in the same <c>.priority</c>/<c>.value</c> form when asked for.
/// Thread-safe (stateless).
/// </summary>
public static class TreeJson
{
    private static readonly JsonDocumentOptions DocumentOptions = new() { MaxDepth = 2 * TreePath.MAX_DEPTH + 8 };

    // Accents and other non-ASCII text stay readable in raw JSON; the output is never embedded in HTML.
    private static readonly JsonWriterOptions WriterOptions = new()
    {
        SkipValidation = true,
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>Parses JSON text; throws <see cref="TreeJsonException"/> naming the cause when it is malformed or invalid.</summary>
    public static TreeNode Parse(string json)
    {
        try
        {
            using var document = JsonDocument.Parse(json, DocumentOptions);
            return FromElement(document.RootElement);
        }
        catch (JsonException e)
        {
            throw new TreeJsonException("malformed JSON: " + e.Message, e);
        }
    }

    /// <summary>Converts a parsed JSON element; throws <see cref="TreeJsonException"/> when it is not a valid tree value.</summary>
    public static TreeNode FromElement(JsonElement element)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Null:
            case JsonValueKind.Undefined:
                return TreeNode.Empty;
            case JsonValueKind.True:
                return TreeNode.True;
            case JsonValueKind.False:
                return TreeNode.False;
            case JsonValueKind.String:
                return TreeNode.FromString(element.GetString()!);
            case JsonValueKind.Number:
                return ReadNumber(element);
            case JsonValueKind.Array:
                return ReadArray(element);
            default:
                return ReadObject(element);
        }
    }

    private static TreeNode ReadNumber(JsonElement element)
    {
        if (element.TryGetInt64(out var integer))
        {
            return TreeNode.FromLong(integer);
        }

        if (element.TryGetDouble(out var real) && double.IsFinite(real))
        {
            return TreeNode.FromDouble(real);
        }

        throw new TreeJsonException($"number {element.GetRawText()} is out of range");
    }

    private static TreeNode ReadArray(JsonElement element)
    {
        var items = new List<KeyValuePair<string, TreeNode>>();
        var index = 0;
        foreach (var item in element.EnumerateArray())
        {
            items.Add(new(index.ToString(System.Globalization.CultureInfo.InvariantCulture), FromElement(item)));
            index++;
        }

        return TreeNode.FromChildren(items);
    }

    private static TreeNode ReadObject(JsonElement element)
    {
        TreeNode? priority = null;
        TreeNode? leaf = null;
        var items = new Dictionary<string, TreeNode>(StringComparer.Ordinal);
        foreach (var property in element.EnumerateObject())
        {
            switch (property.Name)
            {
                case ".priority":
                    priority = ReadPriority(property.Value);
                    continue;
                case ".value":
                    leaf = FromElement(property.Value);
                    continue;
                case ".sv":
                    return TreeNode.FromServerValue(ReadServerValue(property.Value));
            }

            var cause = TreeKey.Validate(property.Name);
            if (cause is not null)
            {
                throw new TreeJsonException("invalid key in value: " + cause);
            }

            // Later duplicates overwrite earlier ones: the text's last word on a key wins.
            items[property.Name] = FromElement(property.Value);
        }

        var node = leaf is not null && items.Count == 0 ? leaf : TreeNode.FromChildren(items);
        return priority is null ? node : node.WithPriority(priority);
    }

    private static TreeNode? ReadPriority(JsonElement value)
    {
        return value.ValueKind switch
        {
            JsonValueKind.Null => null,
            JsonValueKind.Number => ReadNumber(value),
            JsonValueKind.String => TreeNode.FromString(value.GetString()!),
            _ => throw new TreeJsonException("a priority is a number, a string or null"),
        };
    }

    private static ServerValuePlaceholder ReadServerValue(JsonElement value)
    {
        if (value.ValueKind == JsonValueKind.String && value.GetString() == "timestamp")
        {
            return ServerValuePlaceholder.Timestamp;
        }

        if (value.ValueKind == JsonValueKind.Object && value.TryGetProperty("increment", out var delta) && delta.ValueKind == JsonValueKind.Number)
        {
            return ServerValuePlaceholder.Increment(ReadNumber(delta));
        }

        throw new TreeJsonException("unknown server value " + value.GetRawText());
    }

    /// <summary>The compact JSON text of <paramref name="node"/> ("null" for the null node).</summary>
    public static string Write(TreeNode node, bool includePriority)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions))
        {
            Write(node, writer, includePriority);
        }

        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>Writes <paramref name="node"/> to <paramref name="writer"/>.</summary>
    public static void Write(TreeNode node, Utf8JsonWriter writer, bool includePriority)
    {
        var priority = includePriority ? node.Priority : null;
        switch (node.Kind)
        {
            case TreeValueKind.Null:
                writer.WriteNullValue();
                return;
            case TreeValueKind.ServerValue:
                WriteServerValue(node.ServerValue!, writer);
                return;
            case TreeValueKind.Object:
                WriteObject(node, writer, priority, includePriority);
                return;
        }

        if (priority is not null)
        {
            writer.WriteStartObject();
            writer.WritePropertyName(".value");
            WriteLeaf(node, writer);
            writer.WritePropertyName(".priority");
            WriteLeaf(priority, writer);
            writer.WriteEndObject();
        }
        else
        {
            WriteLeaf(node, writer);
        }
    }

    private static void WriteObject(TreeNode node, Utf8JsonWriter writer, TreeNode? priority, bool includePriority)
    {
        if (priority is null && IsArrayLike(node))
        {
            writer.WriteStartArray();
            foreach (var child in node.Children.Values)
            {
                Write(child, writer, includePriority);
            }

            writer.WriteEndArray();
            return;
        }

        writer.WriteStartObject();
        if (priority is not null)
        {
            writer.WritePropertyName(".priority");
            WriteLeaf(priority, writer);
        }

        foreach (var (key, child) in node.Children)
        {
            writer.WritePropertyName(key);
            Write(child, writer, includePriority);
        }

        writer.WriteEndObject();
    }

    /// <summary>True when the children's keys are exactly "0".."n-1" (children iterate integer keys first, in numeric order).</summary>
    private static bool IsArrayLike(TreeNode node)
    {
        long expected = 0;
        foreach (var key in node.Children.Keys)
        {
            if (!TreeKeyComparer.TryParseIntegerKey(key, out var index) || index != expected)
            {
                return false;
            }

            expected++;
        }

        return true;
    }

    private static void WriteLeaf(TreeNode node, Utf8JsonWriter writer)
    {
        switch (node.Kind)
        {
            case TreeValueKind.Boolean:
                writer.WriteBooleanValue(node.AsBool());
                break;
            case TreeValueKind.String:
                writer.WriteStringValue(node.AsString());
                break;
            case TreeValueKind.Number:
                writer.WriteRawValue(node.NumberText(), skipInputValidation: true);
                break;
            default:
                writer.WriteNullValue();
                break;
        }
    }

    private static void WriteServerValue(ServerValuePlaceholder placeholder, Utf8JsonWriter writer)
    {
        writer.WriteStartObject();
        writer.WritePropertyName(".sv");
        if (placeholder.IsTimestamp)
        {
            writer.WriteStringValue("timestamp");
        }
        else
        {
            writer.WriteStartObject();
            writer.WritePropertyName("increment");
            WriteLeaf(placeholder.Delta!, writer);
            writer.WriteEndObject();
        }

        writer.WriteEndObject();
    }
}
