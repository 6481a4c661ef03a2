using Zandori.Tree.Data;

namespace Zandori.Tree.Client;

/// <summary>An on-disconnect registration as the client remembers it, to register it again with a new session.</summary>
/// <param name="Op">set, update or remove.</param>
/// <param name="Path">Where.</param>
/// <param name="Value">For set.</param>
/// <param name="Updates">For update.</param>
internal sealed record RegisteredOnDisconnect(string Op, TreePath Path, TreeNode? Value, IReadOnlyList<KeyValuePair<TreePath, TreeNode>>? Updates);
