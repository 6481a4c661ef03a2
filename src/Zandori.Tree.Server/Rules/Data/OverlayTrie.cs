using System.Globalization;
using System.Text.Json.Nodes;

namespace Zandori.Tree.Server.Rules.Data;

/// <summary>
/// The pending writes of one operation, arranged by path. A node either replaces everything below it with a JSON value
/// (null: removed) or holds replacements further down. Later writes win over earlier ones, as the store applies them.
/// </summary>
internal sealed class OverlayTrie
{
    public Dictionary<string, OverlayTrie> Children { get; } = new(StringComparer.Ordinal);

    public bool Replaced { get; private set; }

    public JsonNode? Replacement { get; private set; }

    public void Insert(IReadOnlyList<string> segments, JsonNode? value)
    {
        var node = this;
        for (var i = 0; i < segments.Count; i++)
        {
            if (node.Replaced)
            {
                node.Replacement = SetIn(node.Replacement, segments, i, value);
                return;
            }
            if (!node.Children.TryGetValue(segments[i], out var next))
            {
                next = new OverlayTrie();
                node.Children.Add(segments[i], next);
            }
            node = next;
        }
        node.Replaced = true;
        node.Replacement = value;
        node.Children.Clear();
    }

    // Writes value at segments[from..] inside a copy of target; a scalar on the way becomes an object, as in the store.
    private static JsonNode? SetIn(JsonNode? target, IReadOnlyList<string> segments, int from, JsonNode? value)
    {
        var root = AsObject(target?.DeepClone());
        var current = root;
        for (var i = from; i < segments.Count - 1; i++)
        {
            var child = AsObject(current[segments[i]]?.DeepClone());
            current[segments[i]] = child;
            current = child;
        }
        var last = segments[^1];
        if (value is null)
        {
            current.Remove(last);
        }
        else
        {
            current[last] = value.DeepClone();
        }
        return root;
    }

    private static JsonObject AsObject(JsonNode? node)
    {
        switch (node)
        {
            case JsonObject o:
                return o;
            case JsonArray a:
                var converted = new JsonObject();
                for (var i = 0; i < a.Count; i++)
                {
                    converted[i.ToString(CultureInfo.InvariantCulture)] = a[i]?.DeepClone();
                }
                return converted;
            default:
                return [];
        }
    }
}
