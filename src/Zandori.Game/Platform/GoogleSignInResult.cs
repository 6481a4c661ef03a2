namespace Zandori.Game.Platform;

/// <summary>The end of a Google sign-in: the Google ID token when it succeeded, a reason when it faulted.</summary>
public sealed record GoogleSignInResult(ServiceStatus Status, string? IdToken, string? Error)
{
    public static GoogleSignInResult Ok(string idToken) => new(ServiceStatus.Succeeded, idToken, null);

    public static GoogleSignInResult Fault(string error) => new(ServiceStatus.Faulted, null, error);

    public static GoogleSignInResult Cancelled(string reason) => new(ServiceStatus.Cancelled, null, reason);
}
