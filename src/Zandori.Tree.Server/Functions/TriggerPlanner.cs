/*
 * Works out which registered functions one commit triggers, and with what before and after values.
 * Plan first goes through the changes and gathers one candidate per registration and concrete node
 * path, then judges each candidate and builds its pending trigger. Changes at or above a node go
 * through Enumerate and Walk to find the nodes, and Covered reads their values. Changes below a
 * node are collected and judged together by Inner, which asks the committed state only for what
 * the changes can't tell.
 */
using System.Text.Json.Nodes;

namespace Zandori.Tree.Server.Functions;

/// <summary>
/// Decides which registered triggers one commit fires. For a pattern node at or below a written path the values come
/// from the change itself; for a pattern node above written paths (an update of a record's fields) existence before
/// and after is worked out from the changes and the child keys of the state after the commit, and the node's whole
/// value is read only when a value-changed trigger needs it. Stateless apart from the registrations; thread-safe.
/// </summary>
internal sealed class TriggerPlanner(IReadOnlyList<FunctionRegistration> registrations)
{
    /// <summary>
    /// Returns triggers in the order their candidates were first found: by change, then by
    /// registration, then by walk order. That order decides the ids, and so the order in which
    /// triggers must run.
    /// </summary>
    public IReadOnlyList<PendingTrigger> Plan(CommittedWrite write, ICommittedState state)
    {
        var candidates = new List<Candidate>();
        // Keyed by registration and path, so that several changes below one node share a candidate
        // and fire at most one trigger, while two registrations on the same path stay separate.
        var index = new Dictionary<(int, string), Candidate>();
        foreach (var change in write.Changes)
        {
            var changePath = FunctionPaths.Split(change.Path);
            for (var r = 0; r < registrations.Count; r++)
            {
                var pattern = registrations[r].Pattern;
                // The change is at or above the pattern's nodes, so one change can cover many of
                // them. With pattern rooms/{id}/state, a change at rooms reaches the state node of
                // each room in its before or after value.
                if (changePath.Length <= pattern.Depth)
                {
                    if (!pattern.PrefixMatches(changePath, changePath.Length))
                    {
                        continue;
                    }

                    var found = new List<string[]>();
                    // Shared by both walks, so a node present before and after is found once,
                    // while created and removed nodes are found too.
                    var seen = new HashSet<string>(StringComparer.Ordinal);
                    Enumerate(change.Before, pattern, changePath, found, seen);
                    Enumerate(change.After, pattern, changePath, found, seen);
                    foreach (var nodePath in found)
                    {
                        var key = (r, FunctionPaths.Join(nodePath));
                        if (!index.ContainsKey(key))
                        {
                            var candidate = new Candidate(r, nodePath) { Covering = change, CoveringDepth = changePath.Length };
                            index.Add(key, candidate);
                            candidates.Add(candidate);
                        }
                    }
                }
                else if (pattern.PrefixMatches(changePath, pattern.Depth))
                {
                    var nodePath = changePath[..pattern.Depth];
                    var key = (r, FunctionPaths.Join(nodePath));
                    if (!index.TryGetValue(key, out var candidate))
                    {
                        candidate = new Candidate(r, nodePath);
                        index.Add(key, candidate);
                        candidates.Add(candidate);
                    }

                    // The relative path has at least one key here, because the change is deeper
                    // than the pattern; the field check below relies on that when it reads the
                    // first key.
                    candidate.Inner.Add((changePath[pattern.Depth..], change));
                }
            }
        }

        var result = new List<PendingTrigger>();
        foreach (var candidate in candidates)
        {
            var registration = registrations[candidate.Registration];
            if (candidate.Covering is null && registration.Fields is { } fields
                && candidate.Inner.All(i => !fields.Contains(i.Relative[0]) && i.Change.Before is not null && i.Change.After is not null))
            {
                // Only children the function does not read were changed (the node was there before and after): not even
                // a value change for it, and nothing to read to know it.
                continue;
            }

            var (kind, before, after) = candidate.Covering is { } covering
                ? Covered(candidate, covering)
                : Inner(candidate, registration, state);
            // Watched fields narrow value changes only; a created or removed node fires whichever
            // fields it holds.
            if (kind is not { } k || !registration.Kinds.Contains(k)
                || (k == TriggerKind.ValueChanged && registration.Fields is { } watched && !FieldsDiffer(watched, before, after)))
            {
                continue;
            }

            var path = FunctionPaths.Join(candidate.Path);
            var e = new TriggerEvent(
                k,
                path,
                registration.Pattern.Match(candidate.Path)!,
                before?.ToJsonString(FunctionJson.Options),
                after?.ToJsonString(FunctionJson.Options),
                write.WriterUid,
                write.Sequence,
                write.ServerTimeMs);
            // The index counts triggers already emitted, not candidates, so skipped ones leave no
            // gap: the second trigger of commit 7 ends in 7.0001.
            result.Add(new PendingTrigger(PendingTrigger.MakeId(write.Sequence, result.Count), registration.Name, e));
        }

        return result;
    }

    /// <summary>
    /// Reads the node inside the change's own values by skipping the keys the change path already
    /// used. For a change at rooms/a and node rooms/a/state, the depth is 2 and only state is
    /// looked up.
    /// </summary>
    private static (TriggerKind?, JsonNode?, JsonNode?) Covered(Candidate candidate, CommittedChange change)
    {
        var before = JsonTree.At(change.Before, candidate.Path, candidate.CoveringDepth);
        var after = JsonTree.At(change.After, candidate.Path, candidate.CoveringDepth);
        return (Classify(before is not null, after is not null, !JsonNode.DeepEquals(before, after)), before, after);
    }

    /// <summary>
    /// Judges a node from changes beneath it. It existed before if untouched content remains or
    /// some change had a before value, and exists after by the same test on after values.
    /// </summary>
    private static (TriggerKind?, JsonNode?, JsonNode?) Inner(Candidate candidate, FunctionRegistration registration, ICommittedState state)
    {
        var path = FunctionPaths.Join(candidate.Path);
        var untouched = HasUntouchedContent(state, path, candidate.Inner.Select(i => i.Relative).ToList());
        var existedBefore = untouched || candidate.Inner.Any(i => i.Change.Before is not null);
        var existsAfter = untouched || candidate.Inner.Any(i => i.Change.After is not null);
        var differs = candidate.Inner.Any(i => !JsonNode.DeepEquals(i.Change.Before, i.Change.After));
        var kind = Classify(existedBefore, existsAfter, differs);
        switch (kind)
        {
            case TriggerKind.ChildCreated when registration.Kinds.Contains(TriggerKind.ChildCreated):
                // Nothing of the node existed before, so its whole value is what the changes wrote.
                return (kind, null, Assemble(candidate.Inner, useBefore: false));
            case TriggerKind.ChildRemoved when registration.Kinds.Contains(TriggerKind.ChildRemoved):
                return (kind, Assemble(candidate.Inner, useBefore: true), null);
            case TriggerKind.ValueChanged when registration.Kinds.Contains(TriggerKind.ValueChanged):
                var after = state.ReadAfter(path);
                // Rebuilds the old value by undoing each change on a copy of the new one; a null
                // before value removes what the commit added. If a went from 1 to 2, {a:2,b:5}
                // becomes {a:1,b:5}. The copies matter because SetAt modifies its root in place
                // and takes ownership of the value.
                JsonNode? before = after?.DeepClone();
                foreach (var (relative, change) in candidate.Inner)
                {
                    before = JsonTree.SetAt(before, relative, change.Before?.DeepClone());
                }

                return (kind, before, after);
            default:
                return (kind, null, null);
        }
    }

    private static bool FieldsDiffer(IReadOnlySet<string> fields, JsonNode? before, JsonNode? after) =>
        fields.Any(f => !JsonNode.DeepEquals(before is null ? null : JsonTree.Child(before, f), after is null ? null : JsonTree.Child(after, f)));

    private static TriggerKind? Classify(bool existedBefore, bool existsAfter, bool differs) =>
        (existedBefore, existsAfter) switch
        {
            (false, true) => TriggerKind.ChildCreated,
            (true, false) => TriggerKind.ChildRemoved,
            (true, true) when differs => TriggerKind.ValueChanged,
            _ => null,
        };

    /// <summary>
    /// Builds a node from its changes alone, which is enough only when no untouched content exists.
    /// Values 1 at a and 2 at b/c give {a:1,b:{c:2}}; null values are left out.
    /// </summary>
    private static JsonNode? Assemble(List<(string[] Relative, CommittedChange Change)> inner, bool useBefore)
    {
        JsonNode? root = null;
        foreach (var (relative, change) in inner)
        {
            var value = useBefore ? change.Before : change.After;
            if (value is not null)
            {
                root = JsonTree.SetAt(root, relative, value.DeepClone());
            }
        }

        return root;
    }

    /// <summary>
    /// True when the node at <paramref name="path"/> holds, after the commit, content outside every changed path:
    /// content the commit did not touch, so the node existed before and still exists.
    /// </summary>
    private static bool HasUntouchedContent(ICommittedState state, string path, List<string[]> changed)
    {
        // An empty relative path means this whole node was written, so nothing beneath it counts
        // as untouched.
        if (changed.Any(c => c.Length == 0))
        {
            return false;
        }

        var keys = state.ChildKeysAfter(path);
        if (keys is null)
        {
            return false;
        }

        // Groups the changes by first key and strips that key for the next level. For changes a/x
        // and b, a surviving key c proves untouched content at once; otherwise the search goes on
        // under a for keys other than x.
        var byKey = changed.GroupBy(c => c[0], StringComparer.Ordinal).ToDictionary(g => g.Key, g => g.Select(c => c[1..]).ToList(), StringComparer.Ordinal);
        if (keys.Any(k => !byKey.ContainsKey(k)))
        {
            return true;
        }

        return byKey.Any(g => keys.Contains(g.Key) && HasUntouchedContent(state, FunctionPaths.Combine(path, g.Key), g.Value));
    }

    private static void Enumerate(JsonNode? node, PathPattern pattern, string[] prefix, List<string[]> found, HashSet<string> seen)
    {
        var path = new List<string>(prefix);
        Walk(node, pattern, path, found, seen);
    }

    /// <summary>
    /// Descends one pattern segment per level, using the path's length as the segment index. Each
    /// key added is removed again after its branch, so the shared list is back to its earlier state
    /// on return.
    /// </summary>
    private static void Walk(JsonNode? node, PathPattern pattern, List<string> path, List<string[]> found, HashSet<string> seen)
    {
        if (node is null)
        {
            return;
        }

        var depth = path.Count;
        if (depth == pattern.Depth)
        {
            // Copied because the walk goes on changing the list.
            var concrete = path.ToArray();
            if (seen.Add(FunctionPaths.Join(concrete)))
            {
                found.Add(concrete);
            }

            return;
        }

        if (pattern.LiteralAt(depth) is { } literal)
        {
            path.Add(literal);
            Walk(JsonTree.Child(node, literal), pattern, path, found, seen);
            path.RemoveAt(path.Count - 1);
            return;
        }

        foreach (var key in JsonTree.ChildKeys(node))
        {
            path.Add(key);
            Walk(JsonTree.Child(node, key), pattern, path, found, seen);
            path.RemoveAt(path.Count - 1);
        }
    }

    private sealed class Candidate(int registration, string[] path)
    {
        public int Registration { get; } = registration;

        public string[] Path { get; } = path;

        /// <summary>
        /// The change at or above the node; when null, the node is judged from the inner changes.
        /// </summary>
        public CommittedChange? Covering { get; init; }

        public int CoveringDepth { get; init; }

        public List<(string[] Relative, CommittedChange Change)> Inner { get; } = [];
    }
}
