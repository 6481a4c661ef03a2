namespace Zandori.Tree.Server.Auth;

/// <summary>Body of sign-up and sign-in.</summary>
public sealed record EmailPasswordRequest(string? Email, string? Password);
