using System.Collections.Immutable;
using System.Globalization;

namespace Zandori.Tree.Data;

/// <summary>
/// An immutable node of the tree: null, a boolean, a number, a string, or children under keys, with an optional priority.
/// Updates return new nodes that share every unchanged subtree, so a root reference is a consistent snapshot for free.
/// An object node always has at least one child: removing the last child yields <see cref="Empty"/>.
/// Thread-safe (immutable).
/// </summary>
public sealed partial class TreeNode
{
    private static readonly ImmutableSortedDictionary<string, TreeNode> NoChildren =
        ImmutableSortedDictionary.Create<string, TreeNode>(TreeKeyComparer.Instance);

    /// <summary>The null node: nothing is stored here.</summary>
    public static readonly TreeNode Empty = new(TreeValueKind.Null);

    /// <summary>The boolean true.</summary>
    public static readonly TreeNode True = new(TreeValueKind.Boolean) { boolValue = true };

    /// <summary>The boolean false.</summary>
    public static readonly TreeNode False = new(TreeValueKind.Boolean);

    private bool boolValue;
    private bool isInteger;
    private long longValue;
    private double doubleValue;
    private string? stringValue;
    private ImmutableSortedDictionary<string, TreeNode> children = NoChildren;
    private ServerValuePlaceholder? serverValue;

    private TreeNode(TreeValueKind kind)
    {
        Kind = kind;
    }

    /// <summary>What this node holds.</summary>
    public TreeValueKind Kind { get; }

    /// <summary>The priority (a number or string node), or null when none is set.</summary>
    public TreeNode? Priority { get; private set; }

    /// <summary>True for <see cref="Empty"/>.</summary>
    public bool IsEmpty => Kind == TreeValueKind.Null;

    /// <summary>True for a boolean, number or string.</summary>
    public bool IsLeaf => Kind is TreeValueKind.Boolean or TreeValueKind.Number or TreeValueKind.String;

    /// <summary>For a number: true when it is a 64-bit integer held exactly.</summary>
    public bool IsInteger => Kind == TreeValueKind.Number && isInteger;

    /// <summary>The children in key order (empty unless <see cref="Kind"/> is Object).</summary>
    public ImmutableSortedDictionary<string, TreeNode> Children => children;

    /// <summary>The placeholder of a <see cref="TreeValueKind.ServerValue"/> node, else null.</summary>
    public ServerValuePlaceholder? ServerValue => serverValue;

    /// <summary>A string node.</summary>
    public static TreeNode FromString(string value) => new(TreeValueKind.String) { stringValue = value };

    /// <summary>An exact 64-bit integer node.</summary>
    public static TreeNode FromLong(long value) => new(TreeValueKind.Number) { isInteger = true, longValue = value };

    /// <summary>A floating-point node; a finite double that is a whole number in the 64-bit range is kept as an integer.</summary>
    public static TreeNode FromDouble(double value)
    {
        if (!double.IsFinite(value))
        {
            throw new ArgumentException("the tree stores only finite numbers", nameof(value));
        }

        if (Math.Floor(value) == value && value >= -9.2233720368547758E18 && value < 9.2233720368547758E18)
        {
            return FromLong((long)value);
        }

        return new TreeNode(TreeValueKind.Number) { doubleValue = value };
    }

    /// <summary>A boolean node.</summary>
    public static TreeNode FromBool(bool value) => value ? True : False;

    /// <summary>A server-value placeholder node.</summary>
    public static TreeNode FromServerValue(ServerValuePlaceholder placeholder) => new(TreeValueKind.ServerValue) { serverValue = placeholder };

    /// <summary>An object node with these children (null/empty children dropped); <see cref="Empty"/> when none remain.</summary>
    public static TreeNode FromChildren(IEnumerable<KeyValuePair<string, TreeNode>> items, TreeNode? priority = null)
    {
        var builder = NoChildren.ToBuilder();
        foreach (var (key, child) in items)
        {
            if (child.IsEmpty)
            {
                builder.Remove(key);
            }
            else
            {
                builder[key] = child;
            }
        }

        return FromChildMap(builder.ToImmutable(), priority);
    }

    private static TreeNode FromChildMap(ImmutableSortedDictionary<string, TreeNode> map, TreeNode? priority)
    {
        return map.Count == 0 ? Empty : new TreeNode(TreeValueKind.Object) { children = map, Priority = priority };
    }

    /// <summary>The boolean value; false for other kinds.</summary>
    public bool AsBool() => Kind == TreeValueKind.Boolean && boolValue;

    /// <summary>The string value, or null for other kinds.</summary>
    public string? AsString() => Kind == TreeValueKind.String ? stringValue : null;

    /// <summary>The number as a 64-bit integer (a double is truncated), or null when this is not a number.</summary>
    public long? AsLong()
    {
        if (Kind != TreeValueKind.Number)
        {
            return null;
        }

        if (isInteger)
        {
            return longValue;
        }

        return doubleValue is >= -9.2233720368547758E18 and < 9.2233720368547758E18 ? (long)doubleValue : null;
    }

    /// <summary>The number as a double, or null when this is not a number.</summary>
    public double? AsDouble() => Kind != TreeValueKind.Number ? null : isInteger ? longValue : doubleValue;

    /// <summary>The JSON text of the number (exact for integers, shortest round-trip for doubles).</summary>
    public string NumberText()
    {
        return isInteger ? longValue.ToString(CultureInfo.InvariantCulture) : doubleValue.ToString("R", CultureInfo.InvariantCulture);
    }

    /// <summary>The child under <paramref name="key"/>, or <see cref="Empty"/>.</summary>
    public TreeNode GetChild(string key) => children.TryGetValue(key, out var child) ? child : Empty;

    /// <summary>The node at <paramref name="path"/> below this one, or <see cref="Empty"/>.</summary>
    public TreeNode GetPath(TreePath path)
    {
        var node = this;
        var segments = path.Segments;
        for (var i = 0; i < segments.Count; i++)
        {
            node = node.GetChild(segments[i]);
            if (node.IsEmpty)
            {
                break;
            }
        }

        return node;
    }

    /// <summary>
    /// A copy with <paramref name="value"/> at <paramref name="path"/>. Writing <see cref="Empty"/> removes, and parents left
    /// without children vanish. Writing below a leaf replaces the leaf by an object.
    /// </summary>
    public TreeNode SetPath(TreePath path, TreeNode value) => SetAt(path.Segments, 0, value);

    private TreeNode SetAt(IReadOnlyList<string> keys, int index, TreeNode value)
    {
        if (index == keys.Count)
        {
            return value;
        }

        var key = keys[index];
        var oldChild = GetChild(key);
        var newChild = oldChild.SetAt(keys, index + 1, value);
        if (ReferenceEquals(oldChild, newChild))
        {
            return this;
        }

        var map = Kind == TreeValueKind.Object ? children : NoChildren;
        map = newChild.IsEmpty ? map.Remove(key) : map.SetItem(key, newChild);
        return FromChildMap(map, Priority);
    }

    /// <summary>
    /// A copy with every write applied in order, exactly as <see cref="SetPath"/> one after another. A run of consecutive
    /// writes to children of one parent that all set or all remove (an update's many keys, a batch of removals) changes
    /// that parent's children in one pass instead of rebuilding the path from the root once per write.
    /// </summary>
    public TreeNode SetPaths(IReadOnlyList<KeyValuePair<TreePath, TreeNode>> writes)
    {
        var root = this;
        var i = 0;
        while (i < writes.Count)
        {
            var end = SiblingRunEnd(writes, i);
            if (end - i < MIN_SIBLING_RUN)
            {
                for (; i < end; i++)
                {
                    root = root.SetPath(writes[i].Key, writes[i].Value);
                }

                continue;
            }

            root = root.SetChildrenAt(writes[i].Key.Segments, 0, writes, i, end);
            i = end;
        }

        return root;
    }

    // Below this many, a run is written one path at a time: the builder costs more than it saves.
    private const int MIN_SIBLING_RUN = 4;

    // The end of the run from start: same depth, same parent, all removals or all sets (a mix could empty the parent
    // and then recreate it without its priority, which one pass would keep).
    private static int SiblingRunEnd(IReadOnlyList<KeyValuePair<TreePath, TreeNode>> writes, int start)
    {
        var first = writes[start].Key.Segments;
        var removing = writes[start].Value.IsEmpty;
        var end = start + 1;
        if (first.Count == 0)
        {
            return end;
        }

        while (end < writes.Count && writes[end].Value.IsEmpty == removing && SameParent(first, writes[end].Key.Segments))
        {
            end++;
        }

        return end;
    }

    private static bool SameParent(IReadOnlyList<string> a, IReadOnlyList<string> b)
    {
        if (a.Count != b.Count)
        {
            return false;
        }

        for (var i = 0; i < a.Count - 1; i++)
        {
            if (!string.Equals(a[i], b[i], StringComparison.Ordinal))
            {
                return false;
            }
        }

        return true;
    }

    // parentKeys: the segments of the first write of the run (its last one is the child's key).
    private TreeNode SetChildrenAt(IReadOnlyList<string> parentKeys, int index, IReadOnlyList<KeyValuePair<TreePath, TreeNode>> writes, int from, int to)
    {
        if (index == parentKeys.Count - 1)
        {
            var map = Kind == TreeValueKind.Object ? children : NoChildren;
            var builder = map.ToBuilder();
            for (var k = from; k < to; k++)
            {
                var (path, value) = writes[k];
                var key = path.Segments[^1];
                if (value.IsEmpty)
                {
                    builder.Remove(key);
                }
                else
                {
                    builder[key] = value;
                }
            }

            var updated = builder.ToImmutable();
            return ReferenceEquals(updated, map) ? this : FromChildMap(updated, Priority);
        }

        var segment = parentKeys[index];
        var oldChild = GetChild(segment);
        var newChild = oldChild.SetChildrenAt(parentKeys, index + 1, writes, from, to);
        if (ReferenceEquals(oldChild, newChild))
        {
            return this;
        }

        var own = Kind == TreeValueKind.Object ? children : NoChildren;
        return FromChildMap(newChild.IsEmpty ? own.Remove(segment) : own.SetItem(segment, newChild), Priority);
    }

    /// <summary>A copy carrying <paramref name="priority"/> (null clears it). The null node takes no priority.</summary>
    public TreeNode WithPriority(TreeNode? priority)
    {
        if (IsEmpty || ReferenceEquals(priority, Priority) || (priority is not null && Priority is not null && priority.ValueEquals(Priority)))
        {
            return this;
        }

        if (priority is not null && priority.Kind is not (TreeValueKind.Number or TreeValueKind.String))
        {
            throw new ArgumentException("a priority is a number or a string", nameof(priority));
        }

        var copy = (TreeNode)MemberwiseClone();
        copy.Priority = priority;
        return copy;
    }

    /// <summary>Deep equality of value and priorities (numbers by value: integer 1 equals double 1.0).</summary>
    public bool ValueEquals(TreeNode other)
    {
        if (ReferenceEquals(this, other))
        {
            return true;
        }

        if (Kind != other.Kind || !PriorityEquals(Priority, other.Priority))
        {
            return false;
        }

        switch (Kind)
        {
            case TreeValueKind.Null:
                return true;
            case TreeValueKind.Boolean:
                return boolValue == other.boolValue;
            case TreeValueKind.String:
                return string.Equals(stringValue, other.stringValue, StringComparison.Ordinal);
            case TreeValueKind.Number:
                return TreeValueOrder.CompareNumbers(this, other) == 0;
            case TreeValueKind.ServerValue:
                return Equals(serverValue, other.serverValue);
            default:
                if (children.Count != other.children.Count)
                {
                    return false;
                }

                foreach (var (key, child) in children)
                {
                    if (!other.children.TryGetValue(key, out var otherChild) || !child.ValueEquals(otherChild))
                    {
                        return false;
                    }
                }

                return true;
        }
    }

    private static bool PriorityEquals(TreeNode? a, TreeNode? b)
    {
        return a is null ? b is null : b is not null && a.ValueEquals(b);
    }

    /// <summary>How many levels of keys lie below this node (0 for a leaf or null).</summary>
    public int Height()
    {
        // A leaf, the common value, walks nothing (the children's Values view allocates).
        var max = 0;
        if (children.IsEmpty)
        {
            return max;
        }

        foreach (var (_, child) in children)
        {
            max = Math.Max(max, 1 + child.Height());
        }

        return max;
    }

    /// <summary>True when a server-value placeholder lies anywhere in this node.</summary>
    public bool ContainsServerValues()
    {
        if (Kind == TreeValueKind.ServerValue)
        {
            return true;
        }

        if (children.IsEmpty)
        {
            return false;
        }

        foreach (var (_, child) in children)
        {
            if (child.ContainsServerValues())
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The compact JSON of the value without priorities (arrays written as arrays).</summary>
    public override string ToString() => TreeJson.Write(this, includePriority: false);
}
