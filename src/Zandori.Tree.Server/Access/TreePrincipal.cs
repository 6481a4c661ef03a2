using Zandori.Tree.Server.Auth;

namespace Zandori.Tree.Server.Access;

/// <summary>
/// On whose behalf a read or write runs: a verified identity, nobody (an anonymous connection), or the server itself with
/// full rights (the function host, operator tools).
/// </summary>
/// <param name="Identity">The verified user, or null when anonymous.</param>
/// <param name="FullRights">True when rules are bypassed.</param>
public sealed record TreePrincipal(AuthIdentity? Identity, bool FullRights = false)
{
    /// <summary>An unauthenticated connection.</summary>
    public static readonly TreePrincipal Anonymous = new(Identity: null);

    /// <summary>The server itself, writing with full rights.</summary>
    public static readonly TreePrincipal Server = new(Identity: null, FullRights: true);

    /// <summary>The principal a verified identity acts as (operators write with full rights).</summary>
    public static TreePrincipal For(AuthIdentity identity) => new(identity, identity.IsOperator);
}
