using Zandori.Tree.Server.Auth;

namespace Zandori.Tree.Server.Composition;

/// <summary>Accepts a token when the first verifier, or else the second, does (signed tokens plus test tokens in development).</summary>
public sealed class EitherTokenVerifier(IIdTokenVerifier first, IIdTokenVerifier second) : IIdTokenVerifier
{
    /// <inheritdoc/>
    public AuthIdentity? Verify(string idToken) => first.Verify(idToken) ?? second.Verify(idToken);
}
