using Zandori.Tree.Data;

namespace Zandori.Tree.Server.Store;

/// <summary>
/// Server writes to put into the same commit as a client's write, decided under the commit lock once the write is
/// applied (so they can record its outcome): a committer keeps a forwarded request's reply with the write itself, so a
/// retried request is answered from the record instead of applied twice. Applied with full rights, after the extenders;
/// must not overlap the write.
/// </summary>
/// <param name="oldRoot">The tree before the commit.</param>
/// <param name="newRoot">The tree with the write (and the extenders' writes) applied.</param>
/// <param name="seq">The commit's sequence number.</param>
public delegate IReadOnlyList<KeyValuePair<TreePath, TreeNode>> CommitBookkeeping(TreeNode oldRoot, TreeNode newRoot, long seq);
