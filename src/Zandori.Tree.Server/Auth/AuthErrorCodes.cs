/*
 * Names the failures that AuthOutcome carries and that clients read from the reply body.
 * AuthEndpoints.StatusOf turns a code into its HTTP status, and the reset form chooses its page by
 * code, so changing a value alters what clients see.
 */
namespace Zandori.Tree.Server.Auth;

/// <summary>The stable error codes of the auth service's replies (<c>{"error":{"code":…,"message":…}}</c>).</summary>
public static class AuthErrorCodes
{
    public const string INVALID_REQUEST = "INVALID_REQUEST";
    public const string INVALID_EMAIL = "INVALID_EMAIL";
    public const string WEAK_PASSWORD = "WEAK_PASSWORD";
    public const string EMAIL_EXISTS = "EMAIL_EXISTS";
    public const string USER_NOT_FOUND = "USER_NOT_FOUND";
    public const string INVALID_PASSWORD = "INVALID_PASSWORD";
    public const string TOO_MANY_ATTEMPTS = "TOO_MANY_ATTEMPTS";
    public const string INVALID_ID_TOKEN = "INVALID_ID_TOKEN";
    public const string GOOGLE_NOT_CONFIGURED = "GOOGLE_NOT_CONFIGURED";
    public const string ISSUER_UNAVAILABLE = "ISSUER_UNAVAILABLE";
    public const string INVALID_REFRESH_TOKEN = "INVALID_REFRESH_TOKEN";
    public const string INVALID_RESET_TOKEN = "INVALID_RESET_TOKEN";
    public const string INVALID_OPERATOR_KEY = "INVALID_OPERATOR_KEY";
    /// <summary>
    /// Sent by the endpoint filter with its own 503, so it does not pass through StatusOf.
    /// </summary>
    public const string ACCOUNTS_UNAVAILABLE = "ACCOUNTS_UNAVAILABLE";
}
