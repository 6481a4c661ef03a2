namespace Zandori.Game.Platform;

/// <summary>
/// The error codes an <see cref="AuthResult"/> carries: the auth service's own (the same strings it answers), plus
/// <see cref="NETWORK_ERROR"/>, <see cref="SERVER_ERROR"/> and <see cref="NO_SESSION"/> from the client itself.
/// </summary>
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
    public const string INVALID_OPERATOR_KEY = "INVALID_OPERATOR_KEY";

    /// <summary>The service could not be reached, or did not answer in time.</summary>
    public const string NETWORK_ERROR = "NETWORK_ERROR";

    /// <summary>The service answered something that is not one of its replies.</summary>
    public const string SERVER_ERROR = "SERVER_ERROR";

    /// <summary>Silent sign-in or refresh found no stored session.</summary>
    public const string NO_SESSION = "NO_SESSION";
}
