using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Zandori.Tree.Data;
using Zandori.Tree.Server.Access;
using Zandori.Tree.Server.Functions;
using Zandori.Tree.Server.Store;

namespace Zandori.Tree.Server.Composition;

/// <summary>
/// The function host's store, over the tree's <see cref="TreeStore"/>. Inside each commit (as its
/// <see cref="ICommitExtender"/>) it asks the host which triggers the commit fires and adds each as a record under
/// <c>_triggers/&lt;id&gt;</c> to that same commit, so the write and its pending triggers reach the log together; once the
/// commit is applied (as its <see cref="ICommitObserver"/>) it hands them to the host. A function's result is committed
/// with full rights in one operation together with the removal of its trigger record, so a crash leaves either both or
/// neither; at start the records still present are the triggers to run again.
/// Triggers are queued as soon as their commit is applied: a result commit comes later in the log than its trigger's,
/// so it can never be durable without it. Clients never see <c>_triggers</c> (the rules close it). Thread-safe.
/// </summary>
public sealed partial class TreeFunctionStore : IFunctionStore
{
    /// <summary>The node holding the pending trigger records.</summary>
    public const string TRIGGERS = "_triggers";

    private readonly TreeStore store;
    private readonly IReadOnlyList<PathPattern> patterns;
    private readonly ILogger logger;
    private ITriggerSink? sink;

    /// <summary>
    /// A store for the functions of <paramref name="registry"/> (only commits touching their patterns are planned).
    /// Call <see cref="Attach"/> with the host before the tree accepts writes.
    /// </summary>
    public TreeFunctionStore(TreeStore store, FunctionRegistry registry, ILogger? logger = null)
    {
        this.store = store;
        patterns = registry.Triggers.Select(r => r.Pattern).ToArray();
        this.logger = logger ?? NullLogger.Instance;
    }

    /// <summary>Starts planning every later commit's triggers for <paramref name="host"/>. Call once.</summary>
    public void Attach(ITriggerSink host)
    {
        if (Interlocked.CompareExchange(ref sink, host, null) is not null)
        {
            throw new InvalidOperationException("the function store is already attached to a host");
        }

        store.AddExtender(this);
        store.AddObserver(this);
    }

    /// <inheritdoc/>
    public Task CommitFunctionResultAsync(string? pendingTriggerId, FunctionResult result, CancellationToken cancellationToken = default)
    {
        var writes = new List<GuardedWrite>();
        string? invalid = null;
        try
        {
            AddWrites(result, writes);
        }
        catch (Exception e) when (e is TreePathException or TreeJsonException or FormatException)
        {
            invalid = e.Message;
        }

        var triggerPath = pendingTriggerId is null ? null : TriggerPath(pendingTriggerId);
        var outcome = Commit(triggerPath, invalid is null ? writes : [], out var refused);
        invalid ??= refused;
        if (invalid is not null)
        {
            // A function bug must not stop every later trigger: its result is dropped and its trigger marked done.
            logger.LogError("Faulted.. the result for trigger {Trigger} is not a valid write ({Reason}); it was dropped", pendingTriggerId ?? "of start work", invalid);
            outcome = Commit(triggerPath, [], out _);
        }

        if (outcome is null)
        {
            return Task.CompletedTask;
        }

        if (outcome.Status != WriteStatus.Committed)
        {
            throw new IOException($"function result not committed: {outcome.Status} {outcome.Reason}");
        }

        // No wait for the disk: the result follows its trigger in the log, so it is never durable without it, and a
        // crash before the flush leaves the trigger pending to run again. The next trigger reads this result in memory.
        // A failed log refuses the write above (storage-failed), which throws.
        return Task.CompletedTask;
    }

    /// <inheritdoc/>
    public void Exclusive(Action work) => store.Exclusive((_, _) =>
    {
        work();
        return 0;
    });

    /// <inheritdoc/>
    public void ResultsCommitted() => store.EndHeldRun();

    /// <inheritdoc/>
    public IReadOnlyList<PendingTrigger> LoadPending()
    {
        var pending = new List<PendingTrigger>();
        foreach (var (key, record) in store.Root.GetChild(TRIGGERS).Children)
        {
            try
            {
                pending.Add(PendingTrigger.FromJson(JsonNode.Parse(record.AsString() ?? "null")!));
            }
            catch (Exception e) when (e is FormatException or System.Text.Json.JsonException or NullReferenceException)
            {
                logger.LogError("Faulted.. pending trigger record {Key} is unreadable and is skipped: {Reason}", key, e.Message);
            }
        }

        return [.. pending.OrderBy(t => t.Id, StringComparer.Ordinal)];
    }

    /// <summary>The record of pending trigger <paramref name="id"/> ("." is not allowed in a key).</summary>
    public static TreePath TriggerPath(string id) => TreePath.Parse(TRIGGERS + "/" + id.Replace('.', '-'));

    // Commits the writes and the removal of the trigger record as one operation, if the record is still there.
    // Null when there was nothing to do (the trigger already done, or start work with no writes).
    private WriteResult? Commit(TreePath? triggerPath, List<GuardedWrite> writes, out string? invalid)
    {
        string? refused = null;
        var outcome = store.Exclusive((root, _) =>
        {
            // The commit lock is re-entrant: checking the record and writing are one step for every other writer.
            var all = new List<KeyValuePair<TreePath, TreeNode>>(writes.Count + 1);
            foreach (var write in writes)
            {
                if (write.Guard is not { } guard || !root.GetPath(guard).IsEmpty)
                {
                    all.Add(write.Write);
                }
            }

            if (triggerPath is not null)
            {
                if (root.GetPath(triggerPath).IsEmpty)
                {
                    return null;
                }

                all.Add(new(triggerPath, TreeNode.Empty));
            }

            if (all.Count == 0)
            {
                return null;
            }

            // Held: the listeners are woken once for the worker's run of results (ResultsCommitted), not once per result.
            var written = store.WriteHeld(TreePrincipal.Server, TreeWrite.Update(TreePath.Root, all));
            if (written.Status == WriteStatus.Invalid)
            {
                refused = written.Reason;
                return null;
            }

            return written;
        });
        invalid = refused;
        return outcome;
    }

    private static void AddWrites(FunctionResult result, List<GuardedWrite> writes)
    {
        foreach (var write in result.Writes)
        {
            var path = TreePath.Parse(write.Path);
            switch (write.Kind)
            {
                case FunctionWriteKind.Set:
                    writes.Add(new(new(path, TreeNodeJson.FromJson(write.ValueJson)), null));
                    break;
                case FunctionWriteKind.Update or FunctionWriteKind.UpdateExisting:
                    var guard = write.Kind == FunctionWriteKind.UpdateExisting ? path : null;
                    foreach (var (relative, json) in write.Children!)
                    {
                        writes.Add(new(new(path.Child(TreePath.Parse(relative)), TreeNodeJson.FromJson(json)), guard));
                    }

                    break;
                default:
                    writes.Add(new(new(path, TreeNode.Empty), null));
                    break;
            }
        }
    }

    // One location to write, and the node that must still exist at commit time for it to be written (null: always).
    private readonly record struct GuardedWrite(KeyValuePair<TreePath, TreeNode> Write, TreePath? Guard);
}
