namespace Zandori.Tree.Server.Auth;

/// <summary>
/// The seam between the auth service and the tree server: a connection's ID token is accepted only when the
/// verifier returns an identity for it. Thread-safe; called on socket threads.
/// </summary>
public interface IIdTokenVerifier
{
    /// <summary>Returns the identity the token proves, or null when the token is malformed, forged or expired.</summary>
    AuthIdentity? Verify(string idToken);
}
