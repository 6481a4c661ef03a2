using Zandori.Tree.Data;
using Zandori.Tree.Protocol;

namespace Zandori.Tree.Client;

/// <summary>
/// A location in the tree, to read, listen to and write. Writes return tasks that complete (on the thread pool) once the
/// server has made the write durable, after its events have been handed to the dispatcher; they fault with
/// <see cref="TreeException"/> naming the cause (invalid path or value, denied, disconnected). Immutable and thread-safe.
/// </summary>
public sealed class TreeReference : TreeView
{
    internal TreeReference(TreeClient client, TreePath path)
        : base(client, path, TreeQuery.Default)
    {
    }

    /// <summary>The last key, or null at the root.</summary>
    public string? Key => Path.Key;

    /// <summary>The parent location, or null at the root.</summary>
    public TreeReference? Parent => Path.Parent is { } parent ? new TreeReference(Client, parent) : null;

    /// <summary>The root.</summary>
    public TreeReference Root => Client.Root;

    /// <summary>The location at the relative <paramref name="path"/> ("a" or "a/b/c"); throws <see cref="TreePathException"/> if invalid.</summary>
    public TreeReference Child(string path) => new(Client, Path.Child(path));

    /// <summary>The location at the relative <paramref name="path"/>.</summary>
    public TreeReference Child(TreePath path) => new(Client, Path.Child(path));

    /// <summary>A child under a new push key (nothing is written until you write it).</summary>
    public TreeReference Push() => Child(Client.NewPushKey());

    /// <summary>Sets the value (null removes) with an optional priority (a number or string; null sets none).</summary>
    public Task SetAsync(object? value, object? priority = null)
    {
        return Write(() =>
        {
            var node = TreeValues.FromObject(value);
            return id => ClientFrames.Set(id, Path, WithPriority(node, priority));
        });
    }

    /// <summary>Sets the value parsed from JSON text (a key given twice takes its later value) with an optional priority.</summary>
    public Task SetRawJsonAsync(string json, object? priority = null)
    {
        return Write(() =>
        {
            var node = TreeJson.Parse(json);
            return id => ClientFrames.Set(id, Path, WithPriority(node, priority));
        });
    }

    /// <summary>Sets every relative path of <paramref name="values"/> ("a", "a/b", "/a/b") in one atomic commit.</summary>
    public Task UpdateAsync(IReadOnlyDictionary<string, object?> values)
    {
        return Write(() =>
        {
            var list = ToUpdates(values);
            return id => ClientFrames.Update(id, Path, list);
        });
    }

    /// <summary>Removes the value and everything below it.</summary>
    public Task RemoveAsync() => Write(() => id => ClientFrames.Set(id, Path, TreeNode.Empty));

    /// <summary>
    /// Runs a compare-and-set transaction: <paramref name="update"/> sees the current value and returns the new one (or
    /// <see cref="TransactionUpdate.Abort"/>); if another client wrote in between, it runs again with the value found, up to
    /// <see cref="TreeClientOptions.MaxTransactionAttempts"/> times. <paramref name="update"/> runs on the thread pool and may
    /// run more than once, so it must only compute.
    /// </summary>
    public async Task<TransactionResult> TransactionAsync(Func<TreeSnapshot, TransactionUpdate> update)
    {
        var current = (await GetAsync().ConfigureAwait(false)).Node;
        for (var attempt = 0; attempt < Client.Options.MaxTransactionAttempts; attempt++)
        {
            var decision = update(new TreeSnapshot(this, current));
            if (decision.IsAbort)
            {
                return new TransactionResult(false, new TreeSnapshot(this, current));
            }

            var proposed = ToNode(() => TreeValues.FromObject(decision.Value));
            var expected = TreeHash.Of(current);
            var reply = await Client.Request(RequestKind.Write, id => ClientFrames.CompareAndSet(id, Path, expected, proposed)).ConfigureAwait(false);
            if (reply.Committed == true)
            {
                return new TransactionResult(true, new TreeSnapshot(this, reply.Value ?? proposed));
            }

            current = reply.Value ?? TreeNode.Empty;
        }

        throw new TreeException(TreeProtocol.Errors.MAX_RETRIES, $"transaction at \"{Path}\" lost the race {Client.Options.MaxTransactionAttempts} times");
    }

    /// <summary>The writes to run on the server when this client's session ends.</summary>
    public TreeOnDisconnect OnDisconnect() => new(this);

    internal static List<KeyValuePair<TreePath, TreeNode>> ToUpdates(IReadOnlyDictionary<string, object?> values)
    {
        var list = new List<KeyValuePair<TreePath, TreeNode>>(values.Count);
        foreach (var (path, value) in values)
        {
            list.Add(new(TreePath.Parse(path), TreeValues.FromObject(value)));
        }

        return list;
    }

    internal static TreeNode WithPriority(TreeNode node, object? priority)
    {
        var p = TreeValues.PriorityFromObject(priority);
        return p is null || node.IsEmpty ? node : node.WithPriority(p);
    }

    /// <summary>Turns bad arguments into a faulted task with the matching code, as every other failure is reported.</summary>
    internal static T ToNode<T>(Func<T> make)
    {
        try
        {
            return make();
        }
        catch (TreePathException e)
        {
            throw new TreeException(TreeProtocol.Errors.INVALID_PATH, e.Message, e);
        }
        catch (Exception e) when (e is TreeJsonException or ArgumentException)
        {
            throw new TreeException(TreeProtocol.Errors.INVALID_VALUE, e.Message, e);
        }
    }

    private Task Write(Func<Func<long, byte[]>> prepare)
    {
        Func<long, byte[]> build;
        try
        {
            build = ToNode(prepare);
        }
        catch (TreeException e)
        {
            return Task.FromException(e);
        }

        return Client.Request(RequestKind.Write, build);
    }
}
