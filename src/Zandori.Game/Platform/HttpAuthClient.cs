using System.Text.Json;
using Zandori.Engine.Logging;

namespace Zandori.Game.Platform;

/// <summary>
/// <see cref="IAuthClient"/> over the auth service's HTTP API (<c>/v1/auth</c> on the server's address). Passwords and
/// tokens are never logged. A refresh is single-flight: refresh tokens are single-use, so two concurrent refreshes
/// would otherwise spend the same token and sign the user out.
/// </summary>
public sealed partial class HttpAuthClient : IAuthClient
{
    private static readonly TimeSpan RefreshAhead = TimeSpan.FromMinutes(5);
    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    private readonly HttpClient http;
    private readonly Uri authBase;
    private readonly IRefreshTokenStore? tokenStore;
    private readonly TimeProvider clock;
    private readonly SemaphoreSlim refreshGate = new(1, 1);
    private volatile AuthUser? currentUser;

    /// <param name="http">Shared client; its timeout bounds every call.</param>
    /// <param name="serverAddress">The server's HTTP address, e.g. http://127.0.0.1:5000/.</param>
    /// <param name="tokenStore">Where the refresh token is kept for silent sign-in; null keeps nothing.</param>
    /// <param name="clock">The clock ID-token expiry is measured by; the system clock when null.</param>
    public HttpAuthClient(HttpClient http, Uri serverAddress, IRefreshTokenStore? tokenStore = null, TimeProvider? clock = null)
    {
        this.http = http;
        authBase = new Uri(serverAddress, "/v1/auth/");
        this.tokenStore = tokenStore;
        this.clock = clock ?? TimeProvider.System;
    }

    public AuthUser? CurrentUser => currentUser;

    public Task<AuthResult> CreateUserAsync(string email, string password, CancellationToken cancellationToken = default) =>
        SignInWithAsync("signup", new { email, password }, cancellationToken);

    public Task<AuthResult> SignInAsync(string email, string password, CancellationToken cancellationToken = default) =>
        SignInWithAsync("signin", new { email, password }, cancellationToken);

    public Task<AuthResult> SignInWithGoogleIdTokenAsync(string googleIdToken, CancellationToken cancellationToken = default) =>
        SignInWithAsync("google", new { idToken = googleIdToken }, cancellationToken);

    public async Task<AuthResult> SendPasswordResetEmailAsync(string email, CancellationToken cancellationToken = default)
    {
        var (result, _) = await PostAsync("reset-email", new { email }, cancellationToken);
        return result;
    }

    public async Task<AuthResult> SignInSilentlyAsync(CancellationToken cancellationToken = default)
    {
        var stored = tokenStore?.Load();
        return stored is null
            ? AuthResult.Fault(AuthErrorCodes.NO_SESSION, "No stored session.")
            : await RefreshWithAsync(stored, cancellationToken);
    }

    public async Task<AuthResult> RefreshAsync(CancellationToken cancellationToken = default)
    {
        var user = currentUser;
        return user is null || user.RefreshToken.Length == 0
            ? AuthResult.Fault(AuthErrorCodes.NO_SESSION, "Nobody is signed in.")
            : await RefreshWithAsync(user.RefreshToken, cancellationToken);
    }

    public async Task<AuthResult> SignOutAsync(CancellationToken cancellationToken = default)
    {
        var user = Interlocked.Exchange(ref currentUser, null);
        tokenStore?.Clear();
        if (user is { RefreshToken.Length: > 0 })
        {
            // Best effort: an unreachable server only leaves a token behind that expires on its own.
            var (result, _) = await PostAsync("signout", new { refreshToken = user.RefreshToken }, cancellationToken);
            if (!result.Succeeded)
            {
                Log.Warning("Sign-out not confirmed by the server: " + result.Message);
            }
        }

        return AuthResult.Ok(null);
    }

    public async Task<string?> GetIdTokenAsync(CancellationToken cancellationToken = default)
    {
        var user = currentUser;
        if (user is null || clock.GetUtcNow() < user.ExpiresAt - RefreshAhead)
        {
            return user?.IdToken;
        }

        var refreshed = await RefreshAsync(cancellationToken);
        return refreshed.User?.IdToken ?? (clock.GetUtcNow() < user.ExpiresAt ? user.IdToken : null);
    }

    private async Task<AuthResult> RefreshWithAsync(string refreshToken, CancellationToken cancellationToken)
    {
        try
        {
            await refreshGate.WaitAsync(cancellationToken);
        }
        catch (OperationCanceledException)
        {
            return AuthResult.Cancelled;
        }

        try
        {
            // Another refresh may have rotated the token while this one waited: its fresh session serves.
            var user = currentUser;
            if (user is not null && user.RefreshToken != refreshToken && clock.GetUtcNow() < user.ExpiresAt - RefreshAhead)
            {
                return AuthResult.Ok(user);
            }

            var result = await SignInWithAsync("refresh", new { refreshToken }, cancellationToken);
            // A dead token is forgotten, unless another sign-in has stored a newer one meanwhile.
            if (result.ErrorCode == AuthErrorCodes.INVALID_REFRESH_TOKEN && tokenStore?.Load() == refreshToken)
            {
                tokenStore.Clear();
            }

            return result;
        }
        finally
        {
            refreshGate.Release();
        }
    }

    private async Task<AuthResult> SignInWithAsync(string endpoint, object body, CancellationToken cancellationToken)
    {
        var (result, reply) = await PostAsync(endpoint, body, cancellationToken);
        if (!result.Succeeded)
        {
            return result;
        }

        if (ReadUser(reply) is not { } user)
        {
            return AuthResult.Fault(AuthErrorCodes.SERVER_ERROR, "The auth service answered without a session.");
        }

        currentUser = user;
        if (user.RefreshToken.Length > 0)
        {
            tokenStore?.Save(user.RefreshToken);
        }

        return AuthResult.Ok(user);
    }
}
