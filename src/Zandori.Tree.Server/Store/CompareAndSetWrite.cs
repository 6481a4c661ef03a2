using Zandori.Tree.Data;

namespace Zandori.Tree.Server.Store;

/// <summary>A compare-and-set: applied only when the current value's hash matches.</summary>
public sealed record CompareAndSetWrite(TreePath Path, string ExpectedHash, TreeNode Value) : TreeWrite(Path);
