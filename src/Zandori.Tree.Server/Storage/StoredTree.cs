using Zandori.Tree.Data;

namespace Zandori.Tree.Server.Storage;

/// <summary>What storage recovered at start: the tree and the sequence number of the last commit in it.</summary>
/// <param name="Root">The recovered tree.</param>
/// <param name="Seq">The last commit recovered (0 for an empty store).</param>
public sealed record StoredTree(TreeNode Root, long Seq);
