using System.Globalization;
using System.Text.Json.Nodes;

namespace Zandori.Tree.Server.Functions;

/// <summary>
/// Small operations on JSON trees with the tree's semantics: a null value is an absent node, and a node left with no
/// children disappears. Arrays are addressed by decimal index. Nodes passed in are not modified unless stated.
/// </summary>
internal static class JsonTree
{
    /// <summary>The node at <paramref name="segments"/>[<paramref name="start"/>..] below <paramref name="node"/>, or null.</summary>
    public static JsonNode? At(JsonNode? node, IReadOnlyList<string> segments, int start = 0)
    {
        for (var i = start; i < segments.Count && node is not null; i++)
        {
            node = Child(node, segments[i]);
        }

        return node;
    }

    /// <summary>The child <paramref name="key"/> of an object, or element of an array; null otherwise.</summary>
    public static JsonNode? Child(JsonNode node, string key) => node switch
    {
        JsonObject o => o.TryGetPropertyValue(key, out var child) ? child : null,
        JsonArray a when int.TryParse(key, NumberStyles.None, CultureInfo.InvariantCulture, out var index) && index < a.Count => a[index],
        _ => null,
    };

    /// <summary>The child keys of an object or the indices of an array; empty for a leaf or null.</summary>
    public static IReadOnlyList<string> ChildKeys(JsonNode? node) => node switch
    {
        JsonObject o => o.Select(p => p.Key).Where(k => o[k] is not null).ToArray(),
        JsonArray a => Enumerable.Range(0, a.Count).Where(i => a[i] is not null).Select(i => i.ToString(CultureInfo.InvariantCulture)).ToArray(),
        _ => [],
    };

    /// <summary>True for a node with no content: null, an empty object or an empty array.</summary>
    public static bool IsEmpty(JsonNode? node) => node is null || node is JsonObject { Count: 0 } || node is JsonArray { Count: 0 };

    /// <summary>
    /// Puts <paramref name="value"/> (a node without a parent, owned by the tree afterwards; null removes) at <paramref name="segments"/> below
    /// <paramref name="root"/>, which is modified in place. Missing or leaf parents become objects; parents emptied by a
    /// removal are pruned. Returns the new root (null when the tree became empty).
    /// </summary>
    public static JsonNode? SetAt(JsonNode? root, IReadOnlyList<string> segments, JsonNode? value, int start = 0)
    {
        if (start >= segments.Count)
        {
            return IsEmpty(value) ? null : value;
        }

        var key = segments[start];
        if (root is JsonArray array && int.TryParse(key, NumberStyles.None, CultureInfo.InvariantCulture, out var index) && index < array.Count)
        {
            var newChild = SetAt(array[index]?.DeepClone(), segments, value, start + 1);
            array[index] = newChild;
            return array.All(e => e is null) ? null : array;
        }

        if (root is not JsonObject obj)
        {
            if (value is null)
            {
                return root;
            }

            obj = root is JsonArray asArray ? FromArray(asArray) : new JsonObject();
        }

        obj.TryGetPropertyValue(key, out var existing);
        obj.Remove(key);
        var child = SetAt(existing, segments, value, start + 1);
        if (child is not null)
        {
            obj[key] = child;
        }

        return obj.Count == 0 ? null : obj;
    }

    private static JsonObject FromArray(JsonArray array)
    {
        var obj = new JsonObject();
        for (var i = 0; i < array.Count; i++)
        {
            if (array[i] is { } element)
            {
                obj[i.ToString(CultureInfo.InvariantCulture)] = element.DeepClone();
            }
        }

        return obj;
    }
}
