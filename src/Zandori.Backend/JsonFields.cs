using System.Text.Json;
using System.Text.Json.Nodes;

namespace Zandori.Backend;

/// <summary>Tolerant reads of record fields written by clients: a missing or mistyped field reads as null.</summary>
internal static class JsonFields
{
    public static string? String(JsonNode? node, string key) =>
        node is JsonObject o && o[key] is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : null;

    /// <summary>An integral number (exact to 64 bits); null for text, fractions or numbers beyond 64 bits.</summary>
    public static long? Long(JsonNode? node, string key) => AsLong(node is JsonObject o ? o[key] : null);

    public static long? AsLong(JsonNode? node) =>
        node is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue<long>(out var n) ? n : null;

    public static string? AsString(JsonNode? node) =>
        node is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : null;

    public static bool? Bool(JsonNode? node, string key) =>
        node is JsonObject o && o[key] is JsonValue v && v.GetValueKind() is JsonValueKind.True or JsonValueKind.False ? v.GetValue<bool>() : null;
}
