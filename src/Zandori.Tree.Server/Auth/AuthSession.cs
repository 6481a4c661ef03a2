namespace Zandori.Tree.Server.Auth;

/// <summary>A signed-in session as the service hands it out.</summary>
/// <param name="Uid">The user id.</param>
/// <param name="Email">The account's e-mail, or null.</param>
/// <param name="DisplayName">The provider's display name, or null.</param>
/// <param name="Provider">"password", "google" or "operator".</param>
/// <param name="IdToken">The short-lived ID token the tree and the file store accept.</param>
/// <param name="RefreshToken">The single-use token that gets the next session; empty for operator sessions.</param>
/// <param name="ExpiresAt">When the ID token expires.</param>
public sealed record AuthSession(
    string Uid,
    string? Email,
    string? DisplayName,
    string Provider,
    string IdToken,
    string RefreshToken,
    DateTimeOffset ExpiresAt);
