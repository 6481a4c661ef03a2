using Zandori.Tree.Data;

namespace Zandori.Tree.Server.Access;

/// <summary>
/// Decides every read, listen and write before the store serves it (the rules engine implements this). Called under the
/// store's commit lock with immutable trees, so it sees exactly the data the operation will act on; it must be fast and must
/// not call back into the store. Principals with <see cref="TreePrincipal.FullRights"/> are never passed here.
/// </summary>
public interface ITreeAuthorizer
{
    /// <summary>
    /// May <paramref name="who"/> read (or start a listen on) <paramref name="path"/> with <paramref name="query"/>, given
    /// <paramref name="root"/> at server time <paramref name="now"/>? A listen is decided once, when it starts.
    /// </summary>
    AccessDecision AuthorizeRead(TreePrincipal who, TreePath path, TreeQuery query, TreeNode root, long now);

    /// <summary>
    /// May <paramref name="who"/> make the write at <paramref name="path"/> that turns <paramref name="oldRoot"/> into
    /// <paramref name="newRoot"/>? For a multi-path update this is asked once per written path, all with the same two roots.
    /// <paramref name="now"/> is the server time of the write in milliseconds since the Unix epoch.
    /// </summary>
    AccessDecision AuthorizeWrite(TreePrincipal who, TreePath path, TreeNode oldRoot, TreeNode newRoot, long now);
}
