namespace Zandori.Tree.Server.Auth;

/// <summary>Body of the reset-mail request.</summary>
public sealed record EmailRequest(string? Email);
