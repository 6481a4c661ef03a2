using Zandori.Tree.Data;

namespace Zandori.Tree.Server.Access;

/// <summary>Allows everything: the default until a rules file is configured, and for tests of the store itself.</summary>
public sealed class AllowAllAuthorizer : ITreeAuthorizer
{
    /// <summary>The one instance.</summary>
    public static readonly AllowAllAuthorizer Instance = new();

    /// <inheritdoc/>
    public AccessDecision AuthorizeRead(TreePrincipal who, TreePath path, TreeQuery query, TreeNode root, long now) => AccessDecision.Allow;

    /// <inheritdoc/>
    public AccessDecision AuthorizeWrite(TreePrincipal who, TreePath path, TreeNode oldRoot, TreeNode newRoot, long now) => AccessDecision.Allow;
}
