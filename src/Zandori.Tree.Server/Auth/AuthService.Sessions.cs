using Microsoft.Extensions.Logging;

namespace Zandori.Tree.Server.Auth;

// Sessions: Google sign-in, refresh-token rotation, sign-out and the operator's sign-in.
public sealed partial class AuthService
{
    public async Task<AuthOutcome> SignInWithGoogleAsync(string? googleIdToken, CancellationToken cancellationToken)
    {
        var (identity, error) = await google.ValidateAsync(googleIdToken, cancellationToken);
        if (identity is null)
        {
            return AuthOutcome.Fail(error!, error switch
            {
                AuthErrorCodes.GOOGLE_NOT_CONFIGURED => "Google sign-in is not configured on this server.",
                AuthErrorCodes.ISSUER_UNAVAILABLE => "The Google keys could not be fetched; try again later.",
                _ => "The Google ID token is invalid or expired.",
            });
        }

        var account = store.FindByGoogleSubject(identity.Subject) ?? await LinkOrCreateAsync(identity);
        if (account is null)
        {
            return AuthOutcome.Fail(AuthErrorCodes.EMAIL_EXISTS, "The e-mail address is already in use by another account.");
        }

        return AuthOutcome.Ok(await StartSessionAsync(account, AuthProviders.GOOGLE));
    }

    /// <summary>Trades a refresh token for a new session; the old token is used up, a reused one is refused.</summary>
    public async Task<AuthOutcome> RefreshAsync(string? refreshToken)
    {
        var stored = string.IsNullOrEmpty(refreshToken) ? null : await store.TakeRefreshTokenAsync(refreshToken);
        var account = stored is null ? null : store.FindByUid(stored.Uid);
        if (stored is null || account is null)
        {
            return AuthOutcome.Fail(AuthErrorCodes.INVALID_REFRESH_TOKEN, "The refresh token is invalid, used or expired.");
        }

        return AuthOutcome.Ok(await StartSessionAsync(account, stored.Provider));
    }

    /// <summary>Ends the session of a refresh token. Unknown tokens are ignored: signing out always succeeds.</summary>
    public async Task SignOutAsync(string? refreshToken)
    {
        if (!string.IsNullOrEmpty(refreshToken))
        {
            await store.TakeRefreshTokenAsync(refreshToken);
        }
    }

    /// <summary>Exchanges the operator key for an operator ID token (no refresh token); guesses are limited per address.</summary>
    public async Task<AuthOutcome> SignInAsOperatorAsync(string? operatorKey, string clientAddress, CancellationToken cancellationToken)
    {
        using var turn = await operatorSignIns.BeginAsync(AuthProviders.OPERATOR, clientAddress, cancellationToken);
        if (turn is null)
        {
            return TooManyAttempts();
        }

        if (string.IsNullOrEmpty(operatorKey) || !KeysEqual(operatorKey.Trim(), keys.OperatorKey))
        {
            operatorSignIns.RecordFailure(AuthProviders.OPERATOR, clientAddress);
            logger.LogWarning("Operator sign-in refused from {Address}", clientAddress);
            return AuthOutcome.Fail(AuthErrorCodes.INVALID_OPERATOR_KEY, "The operator key is wrong.");
        }

        var identity = new AuthIdentity(AuthProviders.OPERATOR_UID, null, AuthProviders.OPERATOR, IsOperator: true);
        var (token, expiresAt) = issuer.Issue(identity);
        logger.LogInformation("Completed! - operator signed in from {Address}", clientAddress);
        return AuthOutcome.Ok(new AuthSession(identity.Uid, null, null, AuthProviders.OPERATOR, token, "", expiresAt));
    }

    // A verified Google e-mail that matches a password account takes that account over and drops its password:
    // our e-mails are never verified, so whoever set that password may not own the address, and keeping it would let
    // them into the real owner's account. The owner can set a password again through the reset mail.
    private async Task<UserAccount?> LinkOrCreateAsync(GoogleIdentity identity)
    {
        var byEmail = identity.Email is null ? null : store.FindByEmail(identity.Email);
        if (byEmail is not null && identity.EmailVerified && byEmail.GoogleSubject is null)
        {
            var linked = byEmail with
            {
                GoogleSubject = identity.Subject,
                PasswordHash = null,
                DisplayName = byEmail.DisplayName ?? identity.Name,
            };
            await store.UpdateAsync(linked);
            await store.RevokeRefreshTokensAsync(linked.Uid);
            logger.LogInformation("Completed! - Google account linked to {Uid}", linked.Uid);
            return linked;
        }

        // An unverified or already-linked e-mail is not taken over; the new account then goes without an e-mail.
        var email = byEmail is null && identity.EmailVerified ? identity.Email : null;
        var account = new UserAccount(UserIds.New(), email, null, identity.Subject, identity.Name, NowMs());
        if (await store.TryAddAsync(account))
        {
            logger.LogInformation("Completed! - Google account {Uid} created", account.Uid);
            return account;
        }

        // Lost a race with a concurrent first sign-in of the same Google account.
        return store.FindByGoogleSubject(identity.Subject);
    }

    private async Task<AuthSession> StartSessionAsync(UserAccount account, string provider)
    {
        var (token, expiresAt) = issuer.Issue(new AuthIdentity(account.Uid, account.Email, provider));
        var refreshToken = UserIds.NewToken();
        await store.AddRefreshTokenAsync(refreshToken, account.Uid, provider, clock.GetUtcNow() + options.RefreshTokenLifetime);
        return new AuthSession(account.Uid, account.Email, account.DisplayName, provider, token, refreshToken, expiresAt);
    }
}
