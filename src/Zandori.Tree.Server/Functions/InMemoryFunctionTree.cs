using System.Text.Json.Nodes;

namespace Zandori.Tree.Server.Functions;

/// <summary>
/// A small JSON tree that stands in for the store wherever functions are tested without it: commits in one order with
/// sequence numbers and server time, update semantics (null removes, emptied parents vanish), server placeholders,
/// pending triggers kept with each commit, and a switch that makes result commits fail as if the process had died
/// before them (<see cref="CommitsFail"/>). Thread-safe: every operation holds one lock.
/// </summary>
public sealed partial class InMemoryFunctionTree : IFunctionStore, IFunctionReader
{
    private readonly object gate = new();
    private readonly TimeProvider time;
    private readonly List<PendingTrigger> pending = [];
    private readonly Dictionary<string, int> resultCommits = new(StringComparer.Ordinal);
    private JsonNode? root;
    private long sequence;

    /// <summary>Creates an empty tree whose server time comes from <paramref name="time"/>.</summary>
    public InMemoryFunctionTree(TimeProvider time)
    {
        this.time = time;
    }

    /// <summary>Where commits send their triggers (the function host); null plans none.</summary>
    public ITriggerSink? Triggers { get; set; }

    /// <summary>While true, <see cref="CommitFunctionResultAsync"/> throws and writes nothing, as a process that died before its commit.</summary>
    public bool CommitsFail { get; set; }

    /// <summary>The sequence number of the last commit.</summary>
    public long Sequence
    {
        get
        {
            lock (gate)
            {
                return sequence;
            }
        }
    }

    /// <summary>The triggers planned and not yet done, in id order.</summary>
    public IReadOnlyList<PendingTrigger> Pending
    {
        get
        {
            lock (gate)
            {
                return pending.ToArray();
            }
        }
    }

    /// <summary>How many times a result was committed for the trigger <paramref name="id"/> (exactly-once means 1).</summary>
    public int ResultCommitsFor(string id)
    {
        lock (gate)
        {
            return resultCommits.GetValueOrDefault(id);
        }
    }

    /// <summary>Sets <paramref name="path"/> as the client <paramref name="writerUid"/> (null: operator) would; null removes.</summary>
    public long Set(string path, JsonNode? value, string? writerUid) =>
        Commit(writerUid, [(path, value)], null);

    /// <summary>Sets raw JSON text at <paramref name="path"/>.</summary>
    public long SetJson(string path, string json, string? writerUid) => Set(path, JsonNode.Parse(json), writerUid);

    /// <summary>A multi-path update: each relative path of <paramref name="children"/> under <paramref name="path"/>, atomically.</summary>
    public long Update(string path, IReadOnlyDictionary<string, JsonNode?> children, string? writerUid) =>
        Commit(writerUid, children.Select(c => (FunctionPaths.Combine(path, c.Key), c.Value)).ToList(), null);

    /// <summary>Removes <paramref name="path"/>.</summary>
    public long Remove(string path, string? writerUid) => Set(path, null, writerUid);

    /// <summary>A copy of the node at <paramref name="path"/>, or null.</summary>
    public JsonNode? Read(string path)
    {
        lock (gate)
        {
            return JsonTree.At(root, FunctionPaths.Split(path))?.DeepClone();
        }
    }

    /// <inheritdoc/>
    public Task<JsonNode?> ReadAsync(string path, CancellationToken cancellationToken = default) => Task.FromResult(Read(path));

    /// <inheritdoc/>
    public Task<bool> ExistsAsync(string path, CancellationToken cancellationToken = default)
    {
        lock (gate)
        {
            return Task.FromResult(JsonTree.At(root, FunctionPaths.Split(path)) is not null);
        }
    }

    /// <inheritdoc/>
    public Task<IReadOnlyList<string>> ChildKeysAsync(string path, CancellationToken cancellationToken = default)
    {
        lock (gate)
        {
            var keys = JsonTree.ChildKeys(JsonTree.At(root, FunctionPaths.Split(path))).Order(StringComparer.Ordinal).ToArray();
            return Task.FromResult<IReadOnlyList<string>>(keys);
        }
    }

    /// <inheritdoc/>
    public Task CommitFunctionResultAsync(string? pendingTriggerId, FunctionResult result, CancellationToken cancellationToken = default)
    {
        if (CommitsFail)
        {
            throw new IOException("simulated crash before the function result was committed");
        }

        lock (gate)
        {
            var ops = new List<(string Path, JsonNode? Value)>();
            foreach (var write in result.Writes)
            {
                switch (write.Kind)
                {
                    case FunctionWriteKind.Set:
                        ops.Add((write.Path, write.Value));
                        break;
                    case FunctionWriteKind.UpdateExisting when JsonTree.At(root, FunctionPaths.Split(write.Path)) is null:
                        break;
                    case FunctionWriteKind.Update or FunctionWriteKind.UpdateExisting:
                        ops.AddRange(write.Children!.Select(c => (FunctionPaths.Combine(write.Path, c.Key), c.Value is null ? null : JsonNode.Parse(c.Value))));
                        break;
                    default:
                        ops.Add((write.Path, null));
                        break;
                }
            }

            Commit(null, ops, pendingTriggerId ?? string.Empty);
        }
        return Task.CompletedTask;
    }

    /// <inheritdoc/>
    public IReadOnlyList<PendingTrigger> LoadPending() => Pending;

    /// <inheritdoc/>
    public void Exclusive(Action work)
    {
        lock (gate)
        {
            work();
        }
    }

    /// <inheritdoc/>
    /// <remarks>Nothing is held here: every commit is seen at once.</remarks>
    public void ResultsCommitted()
    {
    }
}
