namespace Zandori.Tree.Server.Auth;

/// <summary>Body of the Google sign-in: the Google ID token.</summary>
public sealed record GoogleSignInRequest(string? IdToken);
