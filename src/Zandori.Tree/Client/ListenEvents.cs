using Zandori.Tree.Data;

namespace Zandori.Tree.Client;

/// <summary>
/// Turns the change of a listen's cached view into events: removals (in the old order), additions and then changes (each in
/// the new order, with the key of the child before), then the value. A first view (no cache yet) adds every child, then
/// gives the value even when nothing exists.
/// </summary>
internal static class ListenEvents
{
    public static List<ListenEvent> Compute(TreeReference at, TreeQuery query, TreeNode? before, TreeNode after)
    {
        var events = new List<ListenEvent>();
        if (before is not null && before.ValueEquals(after))
        {
            return events;
        }

        var oldChildren = before?.Children;
        if (oldChildren is not null)
        {
            foreach (var (key, child) in query.Ordered(before!))
            {
                if (!after.Children.ContainsKey(key))
                {
                    events.Add(new ListenEvent(ListenEventKind.ChildRemoved, new TreeChildEvent(new TreeSnapshot(at.Child(key), child), null), null));
                }
            }
        }

        var ordered = query.Ordered(after);
        var changed = new List<ListenEvent>();
        for (var i = 0; i < ordered.Count; i++)
        {
            var (key, child) = ordered[i];
            var previousKey = i > 0 ? ordered[i - 1].Key : null;
            if (oldChildren is null || !oldChildren.TryGetValue(key, out var old))
            {
                events.Add(new ListenEvent(ListenEventKind.ChildAdded, new TreeChildEvent(new TreeSnapshot(at.Child(key), child), previousKey), null));
            }
            else if (!ReferenceEquals(old, child) && !old.ValueEquals(child))
            {
                changed.Add(new ListenEvent(ListenEventKind.ChildChanged, new TreeChildEvent(new TreeSnapshot(at.Child(key), child), previousKey), null));
            }
        }

        events.AddRange(changed);
        events.Add(new ListenEvent(ListenEventKind.Value, null, new TreeSnapshot(at, after, query)));
        return events;
    }
}
