namespace Zandori.Tree.Server.Auth;

/// <summary>
/// Who a verified ID token names. The tree's rules see it as <c>auth</c> (<c>auth.uid</c>, <c>auth.token.email</c>, …).
/// </summary>
/// <param name="Uid">The user's opaque id (at least 20 characters for players).</param>
/// <param name="Email">The account's e-mail, or null for accounts without one.</param>
/// <param name="Provider">How the user signed in: "password", "google" or "operator".</param>
/// <param name="IsOperator">True for the operator key's identity, which writes with full rights.</param>
public sealed record AuthIdentity(string Uid, string? Email, string Provider, bool IsOperator = false);
