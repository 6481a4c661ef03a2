namespace Zandori.Tree.Server.Auth;

/// <summary>Body of refresh and sign-out.</summary>
public sealed record RefreshRequest(string? RefreshToken);
