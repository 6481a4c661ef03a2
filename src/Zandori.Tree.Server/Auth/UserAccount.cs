namespace Zandori.Tree.Server.Auth;

/// <summary>One account as stored. Immutable: the store replaces the record on every change.</summary>
/// <param name="Uid">The opaque user id (28 base62 characters).</param>
/// <param name="Email">The e-mail in lower case, or null for a Google account that gave none.</param>
/// <param name="PasswordHash">The PBKDF2 hash, or null when the account has no password (Google only).</param>
/// <param name="GoogleSubject">The Google account's <c>sub</c>, or null when never linked.</param>
/// <param name="DisplayName">The name the provider gave, or null.</param>
/// <param name="CreatedAtMs">Creation time, milliseconds since the Unix epoch.</param>
public sealed record UserAccount(
    string Uid,
    string? Email,
    string? PasswordHash,
    string? GoogleSubject,
    string? DisplayName,
    long CreatedAtMs);
