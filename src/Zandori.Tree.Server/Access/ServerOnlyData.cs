using Zandori.Tree.Data;

namespace Zandori.Tree.Server.Access;

/// <summary>
/// The part of the tree only the server itself reaches: <c>_server</c> (accounts and other server books that must ride the
/// log). Whatever the rules say, and for operators too, no connection reads, listens to or writes there: a read of the
/// root comes back without it, a listen on the root is refused (its deltas would carry it), and a write at the root or
/// inside it is refused. Only <see cref="TreePrincipal.Server"/> passes.
/// </summary>
public static class ServerOnlyData
{
    /// <summary>The top-level key of the server-only part.</summary>
    public const string KEY = "_server";

    /// <summary>The server-only part's location.</summary>
    public static readonly TreePath Location = TreePath.Parse(KEY);

    private const string REFUSED = "\"" + KEY + "\" is server-only";

    /// <summary>True for the server itself (no identity, full rights); connections never are.</summary>
    public static bool IsServer(TreePrincipal who) => who.FullRights && who.Identity is null;

    /// <summary>The refusal of a write to <paramref name="path"/> by <paramref name="who"/>, or null when it may go on to the rules.</summary>
    public static AccessDecision? RefuseWrite(TreePrincipal who, TreePath path) =>
        !IsServer(who) && (path.IsRoot || path.IsAtOrBelow(Location)) ? AccessDecision.Deny(REFUSED) : null;

    /// <summary>The refusal of a listen on <paramref name="path"/> by <paramref name="who"/>, or null.</summary>
    public static AccessDecision? RefuseListen(TreePrincipal who, TreePath path) => RefuseWrite(who, path);

    /// <summary>The refusal of a one-time read, or null; a read of the root is allowed and shown through <see cref="Hide"/>.</summary>
    public static AccessDecision? RefuseRead(TreePrincipal who, TreePath path) =>
        !IsServer(who) && !path.IsRoot && path.IsAtOrBelow(Location) ? AccessDecision.Deny(REFUSED) : null;

    /// <summary>The view <paramref name="who"/> gets of the node at <paramref name="path"/>: the root without the server-only part.</summary>
    public static TreeNode Hide(TreePrincipal who, TreePath path, TreeNode node) =>
        path.IsRoot && !IsServer(who) && !node.GetChild(KEY).IsEmpty ? node.SetPath(Location, TreeNode.Empty) : node;
}
