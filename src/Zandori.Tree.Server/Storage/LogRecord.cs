using Zandori.Tree.Data;

namespace Zandori.Tree.Server.Storage;

/// <summary>
/// One committed operation as the log keeps it: its place in the commit order and the resolved values it wrote
/// (server values already filled in), applied in order. <see cref="RootAfter"/> is the whole tree after the commit, kept
/// in memory only so a snapshot can be cut at this record without stopping writers.
/// </summary>
/// <param name="Seq">The commit sequence number (1, 2, 3 …, no gaps).</param>
/// <param name="Writes">The paths and the values set there (the null node removes).</param>
/// <param name="RootAfter">The tree after this commit.</param>
public sealed record LogRecord(long Seq, IReadOnlyList<KeyValuePair<TreePath, TreeNode>> Writes, TreeNode RootAfter);
