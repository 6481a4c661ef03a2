namespace Zandori.Tree.Server.Auth;

/// <summary>What a verified Google ID token says about its account.</summary>
/// <param name="Subject">The account's stable id (<c>sub</c>).</param>
/// <param name="Email">The e-mail in lower case, or null.</param>
/// <param name="EmailVerified">True when the issuer vouches for the e-mail.</param>
/// <param name="Name">The display name, or null.</param>
public sealed record GoogleIdentity(string Subject, string? Email, bool EmailVerified, string? Name);
