namespace Zandori.Tree.Server.Auth;

/// <summary>A refresh or reset token as stored: only the SHA-256 of the token, never the token itself.</summary>
/// <param name="Hash">Lower-case hex SHA-256 of the token text.</param>
/// <param name="Uid">The account it belongs to.</param>
/// <param name="Provider">How the session began ("password", "google"); empty for reset tokens.</param>
/// <param name="ExpiresAtMs">Expiry, milliseconds since the Unix epoch.</param>
public sealed record StoredToken(string Hash, string Uid, string Provider, long ExpiresAtMs);
