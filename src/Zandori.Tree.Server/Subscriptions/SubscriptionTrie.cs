using Zandori.Tree.Data;

namespace Zandori.Tree.Server.Subscriptions;

/// <summary>
/// Subscriptions filed by path, so a commit finds the listens it touches (those at, above or below each written path)
/// without scanning them all. Not thread-safe: used under the store's commit lock.
/// </summary>
internal sealed class SubscriptionTrie
{
    private readonly Node root = new();

    public int Count { get; private set; }

    public void Add(Subscription subscription)
    {
        var node = root;
        foreach (var key in subscription.Path.Segments)
        {
            if (!node.Children.TryGetValue(key, out var next))
            {
                next = new Node();
                node.Children[key] = next;
            }

            node = next;
        }

        node.Subscriptions.Add(subscription);
        Count++;
    }

    public void Remove(Subscription subscription)
    {
        var trail = new List<(Node Parent, string Key)>();
        var node = root;
        foreach (var key in subscription.Path.Segments)
        {
            if (!node.Children.TryGetValue(key, out var next))
            {
                return;
            }

            trail.Add((node, key));
            node = next;
        }

        if (!node.Subscriptions.Remove(subscription))
        {
            return;
        }

        Count--;
        for (var i = trail.Count - 1; i >= 0 && node.IsEmpty; i--)
        {
            trail[i].Parent.Children.Remove(trail[i].Key);
            node = trail[i].Parent;
        }
    }

    /// <summary>
    /// Adds to <paramref name="found"/> (in discovery order) every subscription a write at <paramref name="path"/> touches;
    /// once each across calls sharing <paramref name="seen"/>, which a single call may leave null (it meets each one once).
    /// </summary>
    public void Collect(TreePath path, List<Subscription> found, HashSet<Subscription>? seen)
    {
        var node = root;
        AddAll(node.Subscriptions, found, seen);

        // Indexed, not foreach: this runs for every write of every commit, and the list's enumerator is an allocation.
        var keys = path.Segments;
        for (var i = 0; i < keys.Count; i++)
        {
            if (!node.Children.TryGetValue(keys[i], out var next))
            {
                return;
            }

            node = next;
            AddAll(node.Subscriptions, found, seen);
        }

        foreach (var child in node.Children.Values)
        {
            AddSubtree(child, found, seen);
        }
    }

    private static void AddSubtree(Node node, List<Subscription> found, HashSet<Subscription>? seen)
    {
        AddAll(node.Subscriptions, found, seen);
        foreach (var child in node.Children.Values)
        {
            AddSubtree(child, found, seen);
        }
    }

    private static void AddAll(List<Subscription> subscriptions, List<Subscription> found, HashSet<Subscription>? seen)
    {
        if (seen is null)
        {
            found.AddRange(subscriptions);
            return;
        }

        foreach (var subscription in subscriptions)
        {
            if (seen.Add(subscription))
            {
                found.Add(subscription);
            }
        }
    }

    private sealed class Node
    {
        public Dictionary<string, Node> Children { get; } = new(StringComparer.Ordinal);

        public List<Subscription> Subscriptions { get; } = [];

        public bool IsEmpty => Children.Count == 0 && Subscriptions.Count == 0;
    }
}
