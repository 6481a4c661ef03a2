namespace Zandori.Tree.Server.Auth;

/// <summary>A session as the endpoints answer it (<c>expiresIn</c> in seconds).</summary>
public sealed record SessionResponse(
    string Uid,
    string? Email,
    string? DisplayName,
    string Provider,
    string IdToken,
    string RefreshToken,
    long ExpiresIn);
