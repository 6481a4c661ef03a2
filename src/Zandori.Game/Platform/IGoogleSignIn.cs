namespace Zandori.Game.Platform;

/// <summary>
/// Google account sign-in, giving a Google ID token for our web client to hand to the auth service. Results complete
/// on the thread pool and never throw; when no Google client is configured the result is Cancelled.
/// </summary>
public interface IGoogleSignIn
{
    Task<GoogleSignInResult> SignInAsync(CancellationToken cancellationToken = default);

    /// <summary>Forgets any Google account kept for the next sign-in.</summary>
    void SignOut();
}
