/*
 * Answers a function's reads from memory with already completed tasks; each call fetches the root
 * anew, so two reads in a row may see different commits.
 */
using System.Text.Json.Nodes;
using Zandori.Tree.Data;
using Zandori.Tree.Server.Functions;

namespace Zandori.Tree.Server.Composition;

/// <summary>How functions read: the store's current root, without the commit lock.</summary>
public sealed partial class TreeFunctionStore : IFunctionReader
{
    /// <inheritdoc/>
    public Task<JsonNode?> ReadAsync(string path, CancellationToken cancellationToken = default) =>
        Task.FromResult(TreeNodeJson.ToJson(At(path)));

    /// <inheritdoc/>
    public Task<bool> ExistsAsync(string path, CancellationToken cancellationToken = default) =>
        Task.FromResult(!At(path).IsEmpty);

    /// <inheritdoc/>
    public Task<IReadOnlyList<string>> ChildKeysAsync(string path, CancellationToken cancellationToken = default) =>
        Task.FromResult<IReadOnlyList<string>>(At(path).Children.Keys.ToArray());

    /// <summary>
    /// A missing path comes back as the empty node, which callers turn into null or false; an
    /// exception from parsing is thrown at the call, not through the task.
    /// </summary>
    private TreeNode At(string path) => store.Root.GetPath(TreePath.Parse(path));
}
