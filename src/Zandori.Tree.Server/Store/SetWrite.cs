using Zandori.Tree.Data;

namespace Zandori.Tree.Server.Store;

/// <summary>Set (or remove) one location.</summary>
public sealed record SetWrite(TreePath Path, TreeNode Value) : TreeWrite(Path);
