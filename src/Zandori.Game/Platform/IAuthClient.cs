namespace Zandori.Game.Platform;

/// <summary>
/// The auth service as the game uses it. Every call returns an <see cref="AuthResult"/> and never throws for service
/// failures; results complete on the thread pool, so callers hand further work to the main thread. Thread-safe;
/// several sign-ins may run at once, and the last to succeed is <see cref="CurrentUser"/>.
/// </summary>
public interface IAuthClient : IIdTokenSource
{
    /// <summary>The signed-in user, or null.</summary>
    AuthUser? CurrentUser { get; }

    /// <summary>Creates an account and signs in to it. Faults with EMAIL_EXISTS, INVALID_EMAIL or WEAK_PASSWORD.</summary>
    Task<AuthResult> CreateUserAsync(string email, string password, CancellationToken cancellationToken = default);

    /// <summary>Signs in. Faults with USER_NOT_FOUND, INVALID_PASSWORD, INVALID_EMAIL or TOO_MANY_ATTEMPTS.</summary>
    Task<AuthResult> SignInAsync(string email, string password, CancellationToken cancellationToken = default);

    /// <summary>Asks for a password-reset mail. Succeeds for any well-formed e-mail; faults with INVALID_EMAIL.</summary>
    Task<AuthResult> SendPasswordResetEmailAsync(string email, CancellationToken cancellationToken = default);

    /// <summary>Signs in with a Google ID token. Faults with INVALID_ID_TOKEN, GOOGLE_NOT_CONFIGURED or ISSUER_UNAVAILABLE.</summary>
    Task<AuthResult> SignInWithGoogleIdTokenAsync(string googleIdToken, CancellationToken cancellationToken = default);

    /// <summary>Signs in with the session stored by an earlier sign-in. Faults with NO_SESSION or INVALID_REFRESH_TOKEN.</summary>
    Task<AuthResult> SignInSilentlyAsync(CancellationToken cancellationToken = default);

    /// <summary>Renews the current user's ID token. Faults with NO_SESSION or INVALID_REFRESH_TOKEN.</summary>
    Task<AuthResult> RefreshAsync(CancellationToken cancellationToken = default);

    /// <summary>Ends the session here and on the server (best effort) and forgets the stored session. Always succeeds.</summary>
    Task<AuthResult> SignOutAsync(CancellationToken cancellationToken = default);
}
