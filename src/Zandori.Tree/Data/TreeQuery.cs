using System.Text.Json;

namespace Zandori.Tree.Data;

/// <summary>
/// Which children of a location a read or listen sees, and in what order: ordered by key, by a child's value, by value or
/// by priority (ties broken by key); optionally bounded by <see cref="Start"/>/<see cref="End"/> and limited to the first or
/// last N. Client and server evaluate the same query with this one type, so both agree on every window. Immutable.
/// </summary>
public sealed record TreeQuery
{
    /// <summary>All children in key order: the plain location.</summary>
    public static readonly TreeQuery Default = new();

    /// <summary>What the children are ordered by.</summary>
    public QueryOrder Order { get; init; } = QueryOrder.Key;

    /// <summary>For <see cref="QueryOrder.Child"/>: the path inside each child whose value orders it.</summary>
    public TreePath? ChildPath { get; init; }

    /// <summary>The lowest ordered value admitted, or null.</summary>
    public QueryBound? Start { get; init; }

    /// <summary>The highest ordered value admitted, or null.</summary>
    public QueryBound? End { get; init; }

    /// <summary>Keep only the first N of the ordered, bounded children; null for no limit.</summary>
    public int? LimitFirst { get; init; }

    /// <summary>Keep only the last N of the ordered, bounded children; null for no limit.</summary>
    public int? LimitLast { get; init; }

    /// <summary>True when the query keeps every child (only the order may differ from key order).</summary>
    public bool KeepsAll => Start is null && End is null && LimitFirst is null && LimitLast is null;

    /// <summary>Compares two children in this query's order.</summary>
    public int Compare(string keyA, TreeNode a, string keyB, TreeNode b)
    {
        var byValue = Order switch
        {
            QueryOrder.Child => TreeValueOrder.Compare(a.GetPath(ChildPath ?? TreePath.Root), b.GetPath(ChildPath ?? TreePath.Root)),
            QueryOrder.Value => TreeValueOrder.Compare(a, b),
            QueryOrder.Priority => TreeValueOrder.ComparePriorities(a.Priority, b.Priority),
            _ => 0,
        };
        return byValue != 0 ? byValue : TreeKeyComparer.Instance.Compare(keyA, keyB);
    }

    /// <summary>The children of <paramref name="node"/> in this query's order (all of them, before bounds and limits).</summary>
    public List<KeyValuePair<string, TreeNode>> Ordered(TreeNode node)
    {
        var list = new List<KeyValuePair<string, TreeNode>>(node.Children);
        if (Order != QueryOrder.Key)
        {
            list.Sort((x, y) => Compare(x.Key, x.Value, y.Key, y.Value));
        }

        return list;
    }

    /// <summary>
    /// The view this query gives of <paramref name="node"/>: an object holding only the children inside the window (with the
    /// node's priority), or the node itself when it is not an object or the query keeps every child.
    /// </summary>
    public TreeNode Apply(TreeNode node)
    {
        if (KeepsAll || node.Kind != TreeValueKind.Object)
        {
            return node;
        }

        var window = Window(node);
        return window.Count == node.Children.Count ? node : TreeNode.FromChildren(window, node.Priority);
    }

    /// <summary>The children inside the window, in query order.</summary>
    public List<KeyValuePair<string, TreeNode>> Window(TreeNode node)
    {
        var ordered = Ordered(node);
        if (Start is not null || End is not null)
        {
            ordered.RemoveAll(child => !InsideBounds(child.Key, child.Value));
        }

        if (LimitFirst is { } first && ordered.Count > first)
        {
            ordered.RemoveRange(first, ordered.Count - first);
        }

        if (LimitLast is { } last && ordered.Count > last)
        {
            ordered.RemoveRange(0, ordered.Count - last);
        }

        return ordered;
    }

    private bool InsideBounds(string key, TreeNode child)
    {
        return (Start is null || CompareToBound(key, child, Start) >= 0) && (End is null || CompareToBound(key, child, End) <= 0);
    }

    private int CompareToBound(string key, TreeNode child, QueryBound bound)
    {
        if (Order == QueryOrder.Key)
        {
            var boundKey = bound.Value.Kind == TreeValueKind.String ? bound.Value.AsString()! : bound.Value.ToString();
            return TreeKeyComparer.Instance.Compare(key, boundKey);
        }

        var value = Order switch
        {
            QueryOrder.Child => child.GetPath(ChildPath ?? TreePath.Root),
            QueryOrder.Priority => child.Priority ?? TreeNode.Empty,
            _ => child,
        };
        var byValue = TreeValueOrder.Compare(value, bound.Value);
        if (byValue != 0 || bound.Key is null)
        {
            return byValue;
        }

        return TreeKeyComparer.Instance.Compare(key, bound.Key);
    }

    /// <summary>Writes the wire form: <c>{"order":"child","child":"a/b","start":{"v":..,"k":..},"end":..,"first":N,"last":N}</c>.</summary>
    public void WriteTo(Utf8JsonWriter writer)
    {
        writer.WriteStartObject();
        writer.WriteString("order", Order switch
        {
            QueryOrder.Child => "child",
            QueryOrder.Value => "value",
            QueryOrder.Priority => "priority",
            _ => "key",
        });
        if (ChildPath is not null)
        {
            writer.WriteString("child", ChildPath.ToString());
        }

        WriteBound(writer, "start", Start);
        WriteBound(writer, "end", End);
        if (LimitFirst is { } first)
        {
            writer.WriteNumber("first", first);
        }

        if (LimitLast is { } last)
        {
            writer.WriteNumber("last", last);
        }

        writer.WriteEndObject();
    }

    private static void WriteBound(Utf8JsonWriter writer, string name, QueryBound? bound)
    {
        if (bound is null)
        {
            return;
        }

        writer.WriteStartObject(name);
        writer.WritePropertyName("v");
        TreeJson.Write(bound.Value, writer, includePriority: false);
        if (bound.Key is not null)
        {
            writer.WriteString("k", bound.Key);
        }

        writer.WriteEndObject();
    }

    /// <summary>Reads the wire form; throws <see cref="TreeJsonException"/> naming what is wrong.</summary>
    public static TreeQuery FromElement(JsonElement element)
    {
        if (element.ValueKind != JsonValueKind.Object)
        {
            throw new TreeJsonException("a query is an object");
        }

        var query = new TreeQuery();
        foreach (var property in element.EnumerateObject())
        {
            query = property.Name switch
            {
                "order" => query with { Order = ParseOrder(property.Value) },
                "child" => query with { ChildPath = ParseChildPath(property.Value) },
                "start" => query with { Start = ParseBound(property.Value) },
                "end" => query with { End = ParseBound(property.Value) },
                "first" => query with { LimitFirst = ParseLimit(property.Value) },
                "last" => query with { LimitLast = ParseLimit(property.Value) },
                _ => throw new TreeJsonException($"unknown query field \"{property.Name}\""),
            };
        }

        if (query.Order == QueryOrder.Child && query.ChildPath is null)
        {
            throw new TreeJsonException("order by child needs a child path");
        }

        if (query.LimitFirst is not null && query.LimitLast is not null)
        {
            throw new TreeJsonException("a query limits to the first or to the last children, not both");
        }

        return query;
    }

    private static QueryOrder ParseOrder(JsonElement value)
    {
        return value.ValueKind != JsonValueKind.String ? throw new TreeJsonException("order is a string") : value.GetString() switch
        {
            "key" => QueryOrder.Key,
            "child" => QueryOrder.Child,
            "value" => QueryOrder.Value,
            "priority" => QueryOrder.Priority,
            var other => throw new TreeJsonException($"unknown order \"{other}\""),
        };
    }

    private static TreePath ParseChildPath(JsonElement value)
    {
        if (value.ValueKind != JsonValueKind.String || !TreePath.TryParse(value.GetString(), out var path, out var error))
        {
            throw new TreeJsonException("bad child path in query");
        }

        return path.IsRoot ? throw new TreeJsonException("order by child needs a child path") : path;
    }

    private static QueryBound ParseBound(JsonElement value)
    {
        if (value.ValueKind != JsonValueKind.Object || !value.TryGetProperty("v", out var v))
        {
            throw new TreeJsonException("a query bound is {\"v\":value,\"k\":key}");
        }

        var node = TreeJson.FromElement(v);
        if (node.Kind is TreeValueKind.Object or TreeValueKind.ServerValue)
        {
            throw new TreeJsonException("a query bound is null, a boolean, a number or a string");
        }

        string? key = null;
        if (value.TryGetProperty("k", out var k) && k.ValueKind != JsonValueKind.Null)
        {
            key = k.ValueKind == JsonValueKind.String ? k.GetString() : throw new TreeJsonException("a bound key is a string");
        }

        return new QueryBound(node, key);
    }

    private static int ParseLimit(JsonElement value)
    {
        return value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var n) && n > 0
            ? n
            : throw new TreeJsonException("a query limit is a positive integer");
    }
}
