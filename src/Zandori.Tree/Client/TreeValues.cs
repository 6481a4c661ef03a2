using System.Collections;
using System.Globalization;
using System.Text.Json;
using Zandori.Tree.Data;

namespace Zandori.Tree.Client;

/// <summary>
/// Converts .NET values to tree nodes and back. Written values may be: null (removes), string, bool, any integer type
/// (exact to 64 bits), float/double/decimal, <see cref="TreeServerValue"/>, <see cref="TreeNode"/>, <see cref="TreeSnapshot"/>,
/// <see cref="JsonElement"/>, a dictionary with string keys (an object) or any other sequence (an array).
/// </summary>
public static class TreeValues
{
    /// <summary>The node for <paramref name="value"/>; throws <see cref="ArgumentException"/> for unsupported types or bad keys.</summary>
    public static TreeNode FromObject(object? value)
    {
        switch (value)
        {
            case null:
                return TreeNode.Empty;
            case TreeNode node:
                return node;
            case TreeSnapshot snapshot:
                return snapshot.Node;
            case TreeServerValue serverValue:
                return TreeNode.FromServerValue(serverValue.Placeholder);
            case string text:
                return TreeNode.FromString(text);
            case bool flag:
                return TreeNode.FromBool(flag);
            case int or long or short or sbyte or byte or ushort or uint:
                return TreeNode.FromLong(Convert.ToInt64(value, CultureInfo.InvariantCulture));
            case ulong big:
                return big <= long.MaxValue ? TreeNode.FromLong((long)big) : TreeNode.FromDouble(big);
            case float single:
                // The shortest text of a float is what its writer meant (0.1f is 0.1, not 0.100000001490116).
                return TreeNode.FromDouble(double.Parse(single.ToString("R", CultureInfo.InvariantCulture), CultureInfo.InvariantCulture));
            case double real:
                return TreeNode.FromDouble(real);
            case decimal exact:
                return decimal.Truncate(exact) == exact && exact >= long.MinValue && exact <= long.MaxValue
                    ? TreeNode.FromLong((long)exact)
                    : TreeNode.FromDouble((double)exact);
            case JsonElement element:
                return TreeJson.FromElement(element);
            case IDictionary dictionary:
                return FromDictionary(dictionary);
            case IEnumerable sequence:
                var items = new List<KeyValuePair<string, TreeNode>>();
                foreach (var item in sequence)
                {
                    items.Add(new(items.Count.ToString(CultureInfo.InvariantCulture), FromObject(item)));
                }

                return TreeNode.FromChildren(items);
            default:
                throw new ArgumentException($"a {value.GetType().Name} cannot be stored in the tree; pass raw JSON for records");
        }
    }

    /// <summary>The priority node for <paramref name="priority"/> (null, a number or a string).</summary>
    public static TreeNode? PriorityFromObject(object? priority)
    {
        if (priority is null)
        {
            return null;
        }

        var node = FromObject(priority);
        return node.Kind is TreeValueKind.Number or TreeValueKind.String
            ? node
            : throw new ArgumentException("a priority is a number or a string", nameof(priority));
    }

    /// <summary>
    /// The .NET form of <paramref name="node"/>: null, string, bool, long (integers), double, a
    /// <see cref="Dictionary{TKey, TValue}"/> for objects or a <see cref="List{T}"/> for arrays.
    /// </summary>
    public static object? ToObject(TreeNode node)
    {
        switch (node.Kind)
        {
            case TreeValueKind.Null:
            case TreeValueKind.ServerValue:
                return null;
            case TreeValueKind.Boolean:
                return node.AsBool();
            case TreeValueKind.String:
                return node.AsString();
            case TreeValueKind.Number:
                return node.IsInteger ? node.AsLong()!.Value : (object)node.AsDouble()!.Value;
        }

        var json = TreeJson.Write(node, includePriority: false);
        if (json.StartsWith('['))
        {
            return node.Children.Values.Select(ToObject).ToList();
        }

        var map = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (var (key, child) in node.Children)
        {
            map[key] = ToObject(child);
        }

        return map;
    }

    private static TreeNode FromDictionary(IDictionary dictionary)
    {
        var items = new List<KeyValuePair<string, TreeNode>>(dictionary.Count);
        foreach (DictionaryEntry entry in dictionary)
        {
            if (entry.Key is not string key)
            {
                throw new ArgumentException("object keys must be strings");
            }

            var cause = TreeKey.Validate(key);
            if (cause is not null)
            {
                throw new TreePathException("invalid key in value: " + cause);
            }

            items.Add(new(key, FromObject(entry.Value)));
        }

        return TreeNode.FromChildren(items);
    }
}
