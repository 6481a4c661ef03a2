using Zandori.Tree.Data;

namespace Zandori.Tree.Client;

/// <summary>
/// A listen's cached view with its children kept in query order, so a change of a few children costs a few binary searches
/// instead of a walk over all of them. Owned by one listener; used only on the client's reader thread.
/// </summary>
internal sealed class OrderedView
{
    private readonly TreeQuery query;
    private readonly List<KeyValuePair<string, TreeNode>> ordered;

    private OrderedView(TreeQuery query, TreeNode node)
    {
        this.query = query;
        Node = node;
        ordered = query.Ordered(node);
    }

    public TreeNode Node { get; private set; }

    public static OrderedView Of(TreeQuery query, TreeNode node) => new(query, node);

    /// <summary>
    /// Applies changes at paths relative to the view (the null node removes), in order, and returns the events they make, in
    /// delivery order.
    /// </summary>
    public List<ListenEvent> Apply(TreeReference at, IReadOnlyList<KeyValuePair<string, TreeNode>> pathChanges)
    {
        var changes = ByChild(pathChanges);
        var removed = new List<(int OldIndex, ListenEvent Event)>();
        var added = new List<string>();
        var changed = new List<string>();

        // Removals are told in the old order, so note where each touched child stood before anything moves.
        var oldIndex = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var (key, _) in changes)
        {
            var old = Node.GetChild(key);
            if (!old.IsEmpty)
            {
                oldIndex[key] = Find(key, old);
            }
        }

        foreach (var (key, value) in changes)
        {
            var old = Node.GetChild(key);
            if (!old.IsEmpty)
            {
                ordered.RemoveAt(Find(key, old));
            }

            if (value.IsEmpty)
            {
                if (!old.IsEmpty)
                {
                    removed.Add((oldIndex[key], new ListenEvent(ListenEventKind.ChildRemoved, new TreeChildEvent(new TreeSnapshot(at.Child(key), old), null), null)));
                }
            }
            else
            {
                var index = ~Search(key, value);
                ordered.Insert(index, new(key, value));
                if (old.IsEmpty)
                {
                    added.Add(key);
                }
                else if (!old.ValueEquals(value))
                {
                    changed.Add(key);
                }
            }

            Node = Node.SetPath(TreePath.Parse(key), value);
        }

        if (removed.Count == 0 && added.Count == 0 && changed.Count == 0)
        {
            return [];
        }

        var events = removed.OrderBy(r => r.OldIndex).Select(r => r.Event).ToList();
        events.AddRange(ChildEvents(at, added, ListenEventKind.ChildAdded));
        events.AddRange(ChildEvents(at, changed, ListenEventKind.ChildChanged));
        events.Add(new ListenEvent(ListenEventKind.Value, null, new TreeSnapshot(at, Node, query)));
        return events;
    }

    /// <summary>Folds path changes into one new value per touched child, in first-touched order.</summary>
    private List<KeyValuePair<string, TreeNode>> ByChild(IReadOnlyList<KeyValuePair<string, TreeNode>> pathChanges)
    {
        var order = new List<string>();
        var values = new Dictionary<string, TreeNode>(StringComparer.Ordinal);
        foreach (var (text, value) in pathChanges)
        {
            var path = TreePath.Parse(text);
            var key = path.Segments[0];
            if (!values.TryGetValue(key, out var child))
            {
                child = Node.GetChild(key);
                order.Add(key);
            }

            values[key] = path.Depth == 1 ? value : child.SetPath(path.RelativeTo(TreePath.Parse(key)), value);
        }

        return order.Select(k => new KeyValuePair<string, TreeNode>(k, values[k])).ToList();
    }

    private IEnumerable<ListenEvent> ChildEvents(TreeReference at, List<string> keys, ListenEventKind kind)
    {
        // In view order, each with the key before it once every change is in.
        return keys
            .Select(key => (Key: key, Index: Find(key, Node.GetChild(key))))
            .OrderBy(k => k.Index)
            .Select(k => new ListenEvent(
                kind,
                new TreeChildEvent(new TreeSnapshot(at.Child(k.Key), ordered[k.Index].Value), k.Index > 0 ? ordered[k.Index - 1].Key : null),
                null))
            .ToList();
    }

    private int Find(string key, TreeNode value)
    {
        var index = Search(key, value);
        return index >= 0 ? index : throw new InvalidOperationException($"child \"{key}\" missing from the ordered view");
    }

    private int Search(string key, TreeNode value)
    {
        int low = 0, high = ordered.Count - 1;
        while (low <= high)
        {
            var mid = low + ((high - low) / 2);
            var c = query.Compare(ordered[mid].Key, ordered[mid].Value, key, value);
            if (c == 0)
            {
                return mid;
            }

            if (c < 0)
            {
                low = mid + 1;
            }
            else
            {
                high = mid - 1;
            }
        }

        return ~low;
    }
}
