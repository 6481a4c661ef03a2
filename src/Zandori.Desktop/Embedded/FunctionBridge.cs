using System.Text.Json.Nodes;
using Zandori.Tree.Data;
using Zandori.Tree.Server.Access;
using Zandori.Tree.Server.Functions;
using Zandori.Tree.Server.Store;

namespace Zandori.Desktop.Embedded;

/// <summary>
/// Runs the backend functions beside an embedded tree store: every commit is planned into triggers as it is applied,
/// and function results are committed back through the store with full rights. Pending triggers live in memory only
/// (an embedded server that stops loses the triggers not yet run; the standalone server's composition keeps them in
/// the log).
/// </summary>
public sealed class FunctionBridge(TreeStore store) : ICommitObserver, IFunctionStore, IFunctionReader
{
    /// <summary>The host fed by this bridge; set before the first commit that should trigger anything.</summary>
    public FunctionHost? Host { get; set; }

    /// <inheritdoc />
    public void OnCommit(CommitInfo commit)
    {
        var host = Host;
        if (host is null)
        {
            return;
        }

        var changes = new List<CommittedChange>(commit.Writes.Count);
        foreach (var (path, _) in commit.Writes)
        {
            changes.Add(new CommittedChange(path.ToString(), ToJson(commit.OldRoot.GetPath(path)), ToJson(commit.NewRoot.GetPath(path))));
        }

        var writer = commit.Author.FullRights ? null : commit.Author.Identity?.Uid;
        var triggers = host.Plan(new CommittedWrite(commit.Seq, writer, store.NowMs, changes), new State(commit.NewRoot));
        if (triggers.Count > 0)
        {
            host.Enqueue(triggers);
        }
    }

    /// <inheritdoc />
    public Task CommitFunctionResultAsync(string? pendingTriggerId, FunctionResult result, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(result);
        if (result.IsEmpty)
        {
            return Task.CompletedTask;
        }

        var values = new List<KeyValuePair<TreePath, TreeNode>>();
        foreach (var write in result.Writes)
        {
            var path = TreePath.Parse(write.Path);
            switch (write.Kind)
            {
                case FunctionWriteKind.Set:
                    values.Add(new(path, write.ValueJson is null ? TreeNode.Empty : TreeJson.Parse(write.ValueJson)));
                    break;
                case FunctionWriteKind.Update:
                    foreach (var (child, json) in write.Children!)
                    {
                        values.Add(new(path.Child(child.Trim('/')), json is null ? TreeNode.Empty : TreeJson.Parse(json)));
                    }

                    break;
                default:
                    values.Add(new(path, TreeNode.Empty));
                    break;
            }
        }

        var outcome = store.Write(TreePrincipal.Server, TreeWrite.Update(TreePath.Root, values));
        return outcome.Status == WriteStatus.Committed
            ? Task.CompletedTask
            : Task.FromException(new InvalidOperationException("function result refused: " + outcome.Reason));
    }

    /// <inheritdoc />
    public IReadOnlyList<PendingTrigger> LoadPending() => [];

    /// <inheritdoc />
    public Task<JsonNode?> ReadAsync(string path, CancellationToken cancellationToken = default) =>
        Task.FromResult(ToJson(store.Root.GetPath(TreePath.Parse(path))));

    /// <inheritdoc />
    public Task<bool> ExistsAsync(string path, CancellationToken cancellationToken = default) =>
        Task.FromResult(!store.Root.GetPath(TreePath.Parse(path)).IsEmpty);

    /// <inheritdoc />
    public Task<IReadOnlyList<string>> ChildKeysAsync(string path, CancellationToken cancellationToken = default) =>
        Task.FromResult<IReadOnlyList<string>>([.. store.Root.GetPath(TreePath.Parse(path)).Children.Keys]);

    private static JsonNode? ToJson(TreeNode node) => node.IsEmpty ? null : JsonNode.Parse(TreeJson.Write(node, includePriority: false));

    private sealed class State(TreeNode root) : ICommittedState
    {
        public JsonNode? ReadAfter(string path) => ToJson(root.GetPath(TreePath.Parse(path)));

        public IReadOnlyCollection<string>? ChildKeysAfter(string path)
        {
            var node = root.GetPath(TreePath.Parse(path));
            return node.Children.Count == 0 ? null : [.. node.Children.Keys];
        }
    }
}
