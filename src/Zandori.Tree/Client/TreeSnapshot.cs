using System.Globalization;
using Zandori.Tree.Data;

namespace Zandori.Tree.Client;

/// <summary>
/// An immutable picture of one location: its key, whether anything is there, its raw JSON, its children (in the order of the
/// query that produced it) and typed values. Thread-safe.
/// </summary>
public sealed class TreeSnapshot
{
    private readonly TreeQuery query;

    internal TreeSnapshot(TreeReference reference, TreeNode node, TreeQuery? query = null)
    {
        Reference = reference;
        Node = node;
        this.query = query ?? TreeQuery.Default;
    }

    /// <summary>Where this snapshot was taken.</summary>
    public TreeReference Reference { get; }

    /// <summary>The last key of the location, or null at the root.</summary>
    public string? Key => Reference.Key;

    /// <summary>The value as a tree node.</summary>
    public TreeNode Node { get; }

    /// <summary>True when anything is stored here.</summary>
    public bool Exists => !Node.IsEmpty;

    /// <summary>The value's JSON text without priorities ("null" when nothing is here). Arrays are JSON arrays.</summary>
    public string RawJson => TreeJson.Write(Node, includePriority: false);

    /// <summary>The value's JSON text with priorities in <c>.priority</c>/<c>.value</c> form.</summary>
    public string ExportJson => TreeJson.Write(Node, includePriority: true);

    /// <summary>The priority: null, a long, a double or a string.</summary>
    public object? Priority => Node.Priority is null ? null : TreeValues.ToObject(Node.Priority);

    /// <summary>The value in .NET form (see <see cref="TreeValues.ToObject"/>).</summary>
    public object? Value => TreeValues.ToObject(Node);

    /// <summary>The number of children.</summary>
    public int ChildrenCount => Node.Children.Count;

    /// <summary>True when there are children.</summary>
    public bool HasChildren => Node.Children.Count > 0;

    /// <summary>The children, in query order (key order for a plain location).</summary>
    public IEnumerable<TreeSnapshot> Children => query.Ordered(Node).Select(c => new TreeSnapshot(Reference.Child(c.Key), c.Value));

    /// <summary>The snapshot of the relative <paramref name="path"/> below this one (existing or not).</summary>
    public TreeSnapshot Child(string path)
    {
        var relative = TreePath.Parse(path);
        return new TreeSnapshot(Reference.Child(relative), Node.GetPath(relative));
    }

    /// <summary>True when something exists at the relative <paramref name="path"/>.</summary>
    public bool HasChild(string path) => !Node.GetPath(TreePath.Parse(path)).IsEmpty;

    /// <summary>The string value; a number or boolean as its JSON text; null when absent or an object.</summary>
    public string? GetString()
    {
        return Node.Kind switch
        {
            TreeValueKind.String => Node.AsString(),
            TreeValueKind.Number => Node.NumberText(),
            TreeValueKind.Boolean => Node.AsBool() ? "true" : "false",
            _ => null,
        };
    }

    /// <summary>The value as a 64-bit integer (a number, or a string holding one), or <paramref name="fallback"/>.</summary>
    public long GetLong(long fallback = 0)
    {
        if (Node.AsLong() is { } number)
        {
            return number;
        }

        return Node.AsString() is { } text && long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var parsed) ? parsed : fallback;
    }

    /// <summary>The value as a double (a number, or a string holding one), or <paramref name="fallback"/>.</summary>
    public double GetDouble(double fallback = 0)
    {
        if (Node.AsDouble() is { } number)
        {
            return number;
        }

        return Node.AsString() is { } text && double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var parsed) ? parsed : fallback;
    }

    /// <summary>The boolean value, or <paramref name="fallback"/> when the value is not a boolean.</summary>
    public bool GetBool(bool fallback = false) => Node.Kind == TreeValueKind.Boolean ? Node.AsBool() : fallback;

    /// <summary>The raw JSON, for logs.</summary>
    public override string ToString() => $"{Reference.Path}: {RawJson}";
}
