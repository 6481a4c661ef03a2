using Zandori.Tree.Data;
using Zandori.Tree.Server.Access;

namespace Zandori.Tree.Server.Store;

/// <summary>One applied commit, as observers see it (immutable trees before and after).</summary>
/// <param name="Seq">The commit's sequence number.</param>
/// <param name="OldRoot">The tree before.</param>
/// <param name="NewRoot">The tree after.</param>
/// <param name="Writes">The resolved locations and values written, in order.</param>
/// <param name="Author">Who wrote it.</param>
public sealed record CommitInfo(long Seq, TreeNode OldRoot, TreeNode NewRoot, IReadOnlyList<KeyValuePair<TreePath, TreeNode>> Writes, TreePrincipal Author);
