using Zandori.Tree.Data;

namespace Zandori.Tree.Server.Store;

/// <summary>The outcome of <see cref="TreeStore.Write"/>.</summary>
/// <param name="Status">How it ended.</param>
/// <param name="Seq">The commit's sequence number when committed; otherwise the store's last commit at the time.</param>
/// <param name="Current">For a conflict, the value found.</param>
/// <param name="Reason">For a denial or an invalid write, why.</param>
public sealed record WriteResult(WriteStatus Status, long Seq, TreeNode? Current = null, string? Reason = null);
