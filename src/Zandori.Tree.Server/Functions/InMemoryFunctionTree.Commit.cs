/*
 * Applies a batch of writes to the in-memory tree as one commit and plans the triggers it fires.
 * Under a single lock, Commit checks the paths, resolves and applies each write in turn, collects
 * before and after values, and passes them to the planner. The same lock covers the tree, the
 * sequence number and the pending list, so the planner's view matches the commit it is asked
 * about. Planned triggers are queued only once the lock is released.
 */
using System.Text.Json.Nodes;

namespace Zandori.Tree.Server.Functions;

/// <summary>One commit: resolve placeholders, apply, report the changes to the planner, keep the pending triggers.</summary>
public sealed partial class InMemoryFunctionTree
{
    // doneId: null for a client write, "" for start work, else the pending trigger this result completes.
    private long Commit(string? writerUid, List<(string Path, JsonNode? Value)> ops, string? doneId)
    {
        IReadOnlyList<PendingTrigger> planned;
        long committed;
        lock (gate)
        {
            if (!string.IsNullOrEmpty(doneId) && pending.All(p => p.Id != doneId))
            {
                // Already committed once: a repeated commit of the same trigger writes nothing.
                return sequence;
            }

            var now = time.GetUtcNow().ToUnixTimeMilliseconds();
            var paths = ops.Select(o => FunctionPaths.Split(o.Path)).ToList();
            // Runs before the first change, so a refused write leaves the tree, sequence and
            // pending list as they were.
            CheckPaths(paths);
            var changes = new List<CommittedChange>();
            var changeBefore = new List<(string[] Path, JsonNode? Before)>();
            for (var i = 0; i < ops.Count; i++)
            {
                var target = paths[i];
                var reported = ReportedPath(target);
                // Cloned before SetAt runs, so the old value survives the write.
                var before = JsonTree.At(root, reported)?.DeepClone();
                var value = Resolve(ops[i].Value?.DeepClone(), target, now);
                root = JsonTree.SetAt(root, target, value);
                changeBefore.Add((reported, before));
            }

            // After values need a second pass, once every write is in. If a is the leaf 5 and the
            // batch writes a/b and a/c, the first change is reported at a, and its after value
            // must hold both children.
            foreach (var (path, before) in changeBefore)
            {
                changes.Add(new CommittedChange(FunctionPaths.Join(path), before, JsonTree.At(root, path)?.DeepClone()));
            }

            committed = ++sequence;
            planned = Triggers?.Plan(new CommittedWrite(committed, writerUid, now, changes), new StateView(this)) ?? [];
            pending.AddRange(planned);
            if (!string.IsNullOrEmpty(doneId))
            {
                // Goes in the same lock hold that adds the triggers its own writes fired, so a
                // repeat of this commit finds the id gone and stops at the check above.
                pending.RemoveAll(p => p.Id == doneId);
                resultCommits[doneId] = resultCommits.GetValueOrDefault(doneId) + 1;
            }
        }

        if (planned.Count > 0)
        {
            Triggers?.Enqueue(planned);
        }

        return committed;
    }

    /// <summary>The path a write at <paramref name="target"/> is reported at: the first leaf above it, which the write replaces, else itself.</summary>
    private string[] ReportedPath(string[] target)
    {
        var node = root;
        for (var depth = 0; depth < target.Length; depth++)
        {
            if (node is null)
            {
                break;
            }

            if (node is not JsonObject and not JsonArray)
            {
                // With a leaf at a, a write to a/b/c stops at depth 1 and is reported at a. A
                // write to a itself ends the loop first and returns the target.
                return target[..depth];
            }

            node = JsonTree.Child(node, target[depth]);
        }

        return target;
    }

    private static void CheckPaths(List<string[]> paths)
    {
        foreach (var path in paths)
        {
            if (path.Length > FunctionPaths.MAX_DEPTH || path.Any(s => !FunctionPaths.IsValidKey(s)))
            {
                throw new ArgumentException($"invalid path \"{FunctionPaths.Join(path)}\"");
            }
        }

        for (var i = 0; i < paths.Count; i++)
        {
            for (var j = 0; j < paths.Count; j++)
            {
                // True when path i equals path j or is an ancestor of it; running both indexes
                // over the full list covers either order. Segments are compared whole, so a/b
                // clashes with a/b/c but not with a/bc, and a root write must be alone in its
                // batch.
                if (i != j && paths[j].Length >= paths[i].Length && paths[j].Take(paths[i].Length).SequenceEqual(paths[i], StringComparer.Ordinal))
                {
                    throw new ArgumentException($"paths \"{FunctionPaths.Join(paths[i])}\" and \"{FunctionPaths.Join(paths[j])}\" overlap in one write");
                }
            }
        }
    }

    /// <summary>Replaces the placeholders inside <paramref name="value"/>, written at <paramref name="path"/>.</summary>
    private JsonNode? Resolve(JsonNode? value, string[] path, long now)
    {
        if (ServerValues.IsTimestamp(value))
        {
            return JsonValue.Create(now);
        }

        if (ServerValues.TryGetIncrement(value, out var delta))
        {
            var current = JsonTree.At(root, path);
            // Reads the tree before this write is applied: a stored 7 with a delta of 3 gives 10.
            // A missing node or one not readable as a long counts as 0.
            var start = current is JsonValue v && v.TryGetValue<long>(out var n) ? n : 0;
            return JsonValue.Create(start + delta);
        }

        if (value is JsonObject obj)
        {
            // The keys are copied first because the loop removes and adds entries.
            foreach (var key in obj.Select(p => p.Key).ToArray())
            {
                var child = obj[key];
                // Detaches the child, since a JsonNode that still has a parent cannot be placed
                // under another.
                obj.Remove(key);
                var resolved = Resolve(child, [.. path, key], now);
                if (resolved is not null)
                {
                    obj[key] = resolved;
                }
            }

            // An object left without children becomes null, and so vanishes from its parent too:
            // {"a":{"b":null}} resolves to null as a whole.
            return obj.Count == 0 ? null : obj;
        }

        return value;
    }

    /// <summary>The tree after the commit, for the planner; used while the commit still holds the lock.</summary>
    private sealed class StateView(InMemoryFunctionTree tree) : ICommittedState
    {
        /// <summary>
        /// Cloned so that the planner cannot alter the live tree through the result.
        /// </summary>
        public JsonNode? ReadAfter(string path) => JsonTree.At(tree.root, FunctionPaths.Split(path))?.DeepClone();

        public IReadOnlyCollection<string>? ChildKeysAfter(string path)
        {
            var node = JsonTree.At(tree.root, FunctionPaths.Split(path));
            return node is JsonObject or JsonArray && !JsonTree.IsEmpty(node) ? JsonTree.ChildKeys(node) : null;
        }
    }
}
