namespace Zandori.Game.Platform;

/// <summary>The signed-in user as the auth service answered it.</summary>
/// <param name="UserId">The user id: the player id used everywhere.</param>
/// <param name="Email">The account's e-mail, or null.</param>
/// <param name="DisplayName">The provider's display name, or null (e-mail accounts have none).</param>
/// <param name="Provider">"password", "google" or "operator".</param>
/// <param name="IdToken">The ID token for the tree and the file store; expires at <paramref name="ExpiresAt"/>.</param>
/// <param name="RefreshToken">The single-use token for the next session; empty for operator sessions.</param>
/// <param name="ExpiresAt">When <paramref name="IdToken"/> expires, by the client's clock.</param>
public sealed record AuthUser(
    string UserId,
    string? Email,
    string? DisplayName,
    string Provider,
    string IdToken,
    string RefreshToken,
    DateTimeOffset ExpiresAt);
