using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Threading.RateLimiting;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;
using Zandori.Tree.Server.Limits;

namespace Zandori.Tree.Server.Auth;

/// <summary>
/// The auth service's operations, independent of HTTP: e-mail accounts, password resets, Google sign-in, session
/// refresh and the operator's sign-in. Thread-safe; every failure is an <see cref="AuthOutcome"/> with a stable code.
/// </summary>
public sealed partial class AuthService : IDisposable
{
    private readonly AuthOptions options;
    private readonly AccountStore store;
    private readonly PasswordHasher hasher;
    private readonly SignInLimiter signIns;
    private readonly SignInLimiter operatorSignIns;
    private readonly PartitionedRateLimiter<string> resetMailsPerEmail;
    private readonly IdTokenIssuer issuer;
    private readonly GoogleIdTokenValidator google;
    private readonly IMailSender mail;
    private readonly AuthKeys keys;
    private readonly TimeProvider clock;
    private readonly ILogger<AuthService> logger;

    public AuthService(IOptions<AuthOptions> options, AccountStore store, AuthKeys keys, IdTokenIssuer issuer,
        GoogleIdTokenValidator google, IMailSender mail, TimeProvider clock, ILogger<AuthService> logger)
    {
        this.options = options.Value;
        this.store = store;
        this.keys = keys;
        this.issuer = issuer;
        this.google = google;
        this.mail = mail;
        this.clock = clock;
        this.logger = logger;
        hasher = new PasswordHasher(this.options.PasswordIterations);
        var o = this.options;
        signIns = new SignInLimiter(o.MaxFailedSignInsPerEmail, o.MaxFailedSignInsPerAddress, o.MaxFailedSignInsPerAccount, o.SignInWindow);
        operatorSignIns = new SignInLimiter(o.MaxFailedSignInsPerEmail, o.MaxFailedSignInsPerAddress, o.MaxFailedSignInsPerAccount, o.SignInWindow);
        resetMailsPerEmail = Limiters.FixedWindow(o.ResetMailsPerEmail, o.ResetMailWindow);
    }

    public async Task<AuthOutcome> CreateUserAsync(string? email, string? password)
    {
        var normalized = EmailAddress.Normalize(email);
        if (normalized is null)
        {
            return AuthOutcome.Fail(AuthErrorCodes.INVALID_EMAIL, "The e-mail address is badly formatted.");
        }

        if (PasswordProblem(password) is { } weak)
        {
            return weak;
        }

        if (store.FindByEmail(normalized) is not null)
        {
            return EmailTaken();
        }

        var account = new UserAccount(UserIds.New(), normalized, hasher.Hash(password!), null, null, NowMs());
        if (!await store.TryAddAsync(account))
        {
            return EmailTaken();
        }

        logger.LogInformation("Completed! - account {Uid} created", account.Uid);
        return AuthOutcome.Ok(await StartSessionAsync(account, AuthProviders.PASSWORD));
    }

    /// <summary>
    /// Signs in with e-mail and password; <paramref name="clientAddress"/> is the caller's network address, which the
    /// guessing limits of <see cref="SignInLimiter"/> key on.
    /// </summary>
    public async Task<AuthOutcome> SignInAsync(string? email, string? password, string clientAddress, CancellationToken cancellationToken)
    {
        var normalized = EmailAddress.Normalize(email);
        if (normalized is null)
        {
            return AuthOutcome.Fail(AuthErrorCodes.INVALID_EMAIL, "The e-mail address is badly formatted.");
        }

        using var turn = await signIns.BeginAsync(normalized, clientAddress, cancellationToken);
        if (turn is null)
        {
            return TooManyAttempts();
        }

        var account = store.FindByEmail(normalized);
        if (account is null || account.PasswordHash is null || string.IsNullOrEmpty(password)
            || !PasswordHasher.Verify(password, account.PasswordHash))
        {
            signIns.RecordFailure(normalized, clientAddress);
            return account is null
                ? AuthOutcome.Fail(AuthErrorCodes.USER_NOT_FOUND, "There is no account with this e-mail.")
                : AuthOutcome.Fail(AuthErrorCodes.INVALID_PASSWORD, "The password is wrong, or the account has no password.");
        }

        return AuthOutcome.Ok(await StartSessionAsync(account, AuthProviders.PASSWORD));
    }

    /// <summary>
    /// Sends a reset link to the account's e-mail. A well-formed e-mail with no account answers exactly the same, so
    /// the answer never tells who has an account; only a malformed e-mail is an error, and asking too often for one
    /// e-mail (known or not, so that too tells nothing) is refused with <see cref="AuthErrorCodes.TOO_MANY_ATTEMPTS"/>.
    /// </summary>
    public async Task<AuthOutcome> SendPasswordResetAsync(string? email, string baseUrl, CancellationToken cancellationToken)
    {
        var normalized = EmailAddress.Normalize(email);
        if (normalized is null)
        {
            return AuthOutcome.Fail(AuthErrorCodes.INVALID_EMAIL, "The e-mail address is badly formatted.");
        }

        using (var lease = resetMailsPerEmail.AttemptAcquire(normalized))
        {
            if (!lease.IsAcquired)
            {
                return AuthOutcome.Fail(AuthErrorCodes.TOO_MANY_ATTEMPTS, "Too many reset mails for this e-mail; try again later.");
            }
        }

        var account = store.FindByEmail(normalized);
        if (account is null)
        {
            return AuthOutcome.Ok(null);
        }

        var token = UserIds.NewToken();
        await store.AddResetTokenAsync(token, account.Uid, clock.GetUtcNow() + options.ResetTokenLifetime);
        var link = (options.PublicBaseUrl is { Length: > 0 } configured ? configured : baseUrl).TrimEnd('/')
            + AuthEndpoints.RESET_PAGE_PATH + "#" + token;
        var minutes = ((int)options.ResetTokenLifetime.TotalMinutes).ToString(CultureInfo.InvariantCulture);
        var body = new StringBuilder()
            .Append("Hola:\n\n")
            .Append("Recibimos una solicitud para cambiar la contraseña de tu cuenta de Zandori (").Append(normalized).Append(").\n")
            .Append("Para elegir una contraseña nueva, abre este enlace (vence en ").Append(minutes).Append(" minutos):\n\n")
            .Append(link).Append("\n\n")
            .Append("Si no la solicitaste, ignora este correo.\n")
            .ToString();

        // A delivery failure is logged by the sender and not reported: reporting it would tell that the account exists.
        await mail.SendAsync(new OutgoingMail(normalized, "Cambia tu contraseña de Zandori", body), cancellationToken);
        return AuthOutcome.Ok(null);
    }

    /// <summary>
    /// Sets a new password with a reset token and ends every session of the account. The token is used up, except when
    /// the new password is refused as too short (the player may try again from the same link).
    /// </summary>
    public async Task<AuthOutcome> ResetPasswordAsync(string? token, string? newPassword)
    {
        if (PasswordProblem(newPassword) is { } weak)
        {
            return weak;
        }

        var stored = string.IsNullOrEmpty(token) ? null : await store.TakeResetTokenAsync(token);
        var account = stored is null ? null : store.FindByUid(stored.Uid);
        if (account is null)
        {
            return AuthOutcome.Fail(AuthErrorCodes.INVALID_RESET_TOKEN, "The reset link is invalid, used or expired.");
        }

        await store.UpdateAsync(account with { PasswordHash = hasher.Hash(newPassword!) });
        await store.RevokeRefreshTokensAsync(account.Uid);
        if (account.Email is not null)
        {
            signIns.Forget(account.Email);
        }

        logger.LogInformation("Completed! - password of {Uid} reset", account.Uid);
        return AuthOutcome.Ok(null);
    }

    /// <summary>The service clock's current time.</summary>
    public DateTimeOffset Now => clock.GetUtcNow();

    /// <summary>The minimum password length, as the reset page states it.</summary>
    public int MinPasswordLength => options.MinPasswordLength;

    private AuthOutcome? PasswordProblem(string? password) =>
        password is null || password.Length < options.MinPasswordLength
            ? AuthOutcome.Fail(AuthErrorCodes.WEAK_PASSWORD,
                $"The password must have at least {options.MinPasswordLength} characters.")
            : null;

    public void Dispose()
    {
        signIns.Dispose();
        operatorSignIns.Dispose();
        resetMailsPerEmail.Dispose();
    }

    private static AuthOutcome TooManyAttempts() =>
        AuthOutcome.Fail(AuthErrorCodes.TOO_MANY_ATTEMPTS, "Too many failed sign-in attempts; try again later.");

    private static AuthOutcome EmailTaken() =>
        AuthOutcome.Fail(AuthErrorCodes.EMAIL_EXISTS, "The e-mail address is already in use by another account.");

    private long NowMs() => clock.GetUtcNow().ToUnixTimeMilliseconds();

    private static bool KeysEqual(string a, string b) =>
        CryptographicOperations.FixedTimeEquals(SHA256.HashData(Encoding.UTF8.GetBytes(a)), SHA256.HashData(Encoding.UTF8.GetBytes(b)));
}
