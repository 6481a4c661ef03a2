using Zandori.Tree.Data;

namespace Zandori.Tree.Server.Store;

/// <summary>A multi-path update: relative paths and their values, applied atomically.</summary>
public sealed record UpdateWrite(TreePath Path, IReadOnlyList<KeyValuePair<TreePath, TreeNode>> Values) : TreeWrite(Path);
