using System.Globalization;
using System.Text.Json.Nodes;

namespace Zandori.Tree.Server.Rules.Data;

/// <summary>
/// <see cref="IRulesData"/> over an in-memory JSON value. Objects are nodes whose members are children; arrays are nodes
/// whose children are keyed "0", "1", …; members whose key starts with "." are metadata, not children (".priority" is the
/// node's priority, ".value" its scalar when a priority is stored beside it). An empty object or array does not exist,
/// as in the tree. The view never copies or changes the JSON it wraps; do not change that JSON while it is viewed.
/// </summary>
public sealed class JsonRulesData : IRulesData
{
    private static readonly char[] Separator = ['/'];
    private readonly JsonNode? node;

    /// <summary>Wraps <paramref name="node"/>; null stands for a missing node.</summary>
    public JsonRulesData(JsonNode? node)
    {
        this.node = node;
    }

    /// <summary>A view of the JSON text <paramref name="json"/> ("null" or empty text is a missing node).</summary>
    public static JsonRulesData Parse(string json) =>
        new(string.IsNullOrWhiteSpace(json) ? null : JsonNode.Parse(json));

    /// <summary>The missing node.</summary>
    public static JsonRulesData Missing { get; } = new(null);

    /// <inheritdoc />
    public bool Exists => node switch
    {
        null => false,
        JsonObject o => o.ContainsKey(".value") ? o[".value"] is not null : EnumerateChildren(o).Any(),
        JsonArray a => a.Any(e => e is not null),
        _ => true,
    };

    /// <inheritdoc />
    public object? Value => node switch
    {
        JsonObject o => o.TryGetPropertyValue(".value", out var v) ? JsonScalars.ToScalar(v) : null,
        JsonArray => null,
        _ => JsonScalars.ToScalar(node),
    };

    /// <inheritdoc />
    public object? Priority =>
        node is JsonObject o && o.TryGetPropertyValue(".priority", out var p) ? JsonScalars.ToScalar(p) : null;

    /// <inheritdoc />
    public IEnumerable<string> ChildKeys => node switch
    {
        JsonObject o => EnumerateChildren(o).Select(kv => kv.Key),
        JsonArray a => Enumerable.Range(0, a.Count).Where(i => a[i] is not null).Select(i => i.ToString(CultureInfo.InvariantCulture)),
        _ => [],
    };

    /// <inheritdoc />
    public int NumChildren => ChildKeys.Count();

    /// <inheritdoc />
    public IRulesData Child(string relativePath)
    {
        var current = node;
        foreach (var segment in relativePath.Split(Separator, StringSplitOptions.RemoveEmptyEntries))
        {
            current = ChildOf(current, segment);
            if (current is null)
            {
                return Missing;
            }
        }
        return ReferenceEquals(current, node) ? this : new JsonRulesData(current);
    }

    /// <summary>The JSON child under one key, or null; metadata keys are never children.</summary>
    internal static JsonNode? ChildOf(JsonNode? parent, string key)
    {
        if (key.Length == 0 || key[0] == '.')
        {
            return null;
        }
        return parent switch
        {
            JsonObject o => o.TryGetPropertyValue(key, out var child) && !IsEmpty(child) ? child : null,
            JsonArray a => int.TryParse(key, NumberStyles.None, CultureInfo.InvariantCulture, out var i) && i < a.Count ? a[i] : null,
            _ => null,
        };
    }

    private static IEnumerable<KeyValuePair<string, JsonNode?>> EnumerateChildren(JsonObject o) =>
        o.Where(kv => kv.Key.Length > 0 && kv.Key[0] != '.' && !IsEmpty(kv.Value));

    private static bool IsEmpty(JsonNode? child) => child switch
    {
        null => true,
        JsonObject o => !(o.ContainsKey(".value") ? o[".value"] is not null : EnumerateChildren(o).Any()),
        JsonArray a => !a.Any(e => e is not null),
        _ => false,
    };
}
