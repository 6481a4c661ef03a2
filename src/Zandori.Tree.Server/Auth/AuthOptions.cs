namespace Zandori.Tree.Server.Auth;

/// <summary>
/// Settings of the auth service, bound from the "Auth" configuration section. Secrets (signing key, operator key,
/// SMTP password) are read here and never logged.
/// </summary>
public sealed class AuthOptions
{
    /// <summary>The configuration section these options are bound from.</summary>
    public const string SECTION = "Auth";

    /// <summary>The server's data folder; accounts live in <c>auth/</c> and unsent mail in <c>outbox/</c> under it.</summary>
    public string DataDirectory { get; set; } = "data";

    /// <summary>Base64 of at least 32 random bytes signing the ID tokens; when empty, a key is generated into <c>auth/signing.key</c>.</summary>
    public string? SigningKey { get; set; }

    /// <summary>The operator's key; when empty, one is generated into <c>auth/operator.key</c>.</summary>
    public string? OperatorKey { get; set; }

    /// <summary>How long an ID token is accepted.</summary>
    public TimeSpan IdTokenLifetime { get; set; } = TimeSpan.FromHours(1);

    /// <summary>How long an unused refresh token stays valid.</summary>
    public TimeSpan RefreshTokenLifetime { get; set; } = TimeSpan.FromDays(60);

    /// <summary>How long a reset link stays valid.</summary>
    public TimeSpan ResetTokenLifetime { get; set; } = TimeSpan.FromHours(1);

    /// <summary>
    /// Shorter passwords are refused with <see cref="AuthErrorCodes.WEAK_PASSWORD"/>. Eight, as the game itself asks:
    /// a shorter password set on the reset page could never be typed into the game.
    /// </summary>
    public int MinPasswordLength { get; set; } = 8;

    /// <summary>PBKDF2 iterations for new hashes; values below <see cref="PasswordHasher.MIN_ITERATIONS"/> are raised to it.</summary>
    public int PasswordIterations { get; set; } = PasswordHasher.MIN_ITERATIONS;

    /// <summary>
    /// Failed sign-ins on one e-mail from one client address within <see cref="SignInWindow"/> before that address's
    /// further attempts on it are refused. Other addresses, the owner's among them, are not affected.
    /// </summary>
    public int MaxFailedSignInsPerEmail { get; set; } = 5;

    /// <summary>Failed sign-ins per client address, over every e-mail, within <see cref="SignInWindow"/>.</summary>
    public int MaxFailedSignInsPerAddress { get; set; } = 20;

    /// <summary>
    /// Failed sign-ins on one e-mail over every address within <see cref="SignInWindow"/>; past it, only addresses that
    /// have not failed on that e-mail may still try (a correct password from them passes).
    /// </summary>
    public int MaxFailedSignInsPerAccount { get; set; } = 100;

    /// <summary>The sliding window the failed sign-ins are counted in.</summary>
    public TimeSpan SignInWindow { get; set; } = TimeSpan.FromMinutes(15);

    /// <summary>Sign-up requests per client address within <see cref="SignUpWindow"/> (the game asks for a sign-up before every e-mail sign-in, so this counts those too).</summary>
    public int SignUpsPerAddress { get; set; } = 5;

    public TimeSpan SignUpWindow { get; set; } = TimeSpan.FromHours(1);

    /// <summary>Reset-mail requests per client address within <see cref="ResetMailWindow"/>.</summary>
    public int ResetMailsPerAddress { get; set; } = 10;

    /// <summary>Reset mails per e-mail address within <see cref="ResetMailWindow"/>, whoever asks.</summary>
    public int ResetMailsPerEmail { get; set; } = 3;

    public TimeSpan ResetMailWindow { get; set; } = TimeSpan.FromHours(1);

    /// <summary>The address players reach the server at (for reset links), e.g. "https://zandori.example:5000"; empty: the request's own.</summary>
    public string? PublicBaseUrl { get; set; }

    /// <summary>Our web client id: the audience a Google ID token must name. Empty: Google sign-in is refused.</summary>
    public string? GoogleClientId { get; set; }

    /// <summary>
    /// Further client ids whose Google ID tokens are accepted: the desktop client of the loopback sign-in, which
    /// must be a client of its own type (web clients cannot redirect to a loopback port).
    /// </summary>
    public List<string> GoogleDesktopClientIds { get; set; } = [];

    /// <summary>The OpenID issuer whose keys sign Google ID tokens.</summary>
    public string GoogleIssuer { get; set; } = "https://accounts.google.com";

    /// <summary>How long fetched issuer keys are trusted before they are fetched again.</summary>
    public TimeSpan IssuerKeysLifetime { get; set; } = TimeSpan.FromHours(6);

    /// <summary>The mail relay of the reset mails ("Auth:Smtp:Host", …).</summary>
    public SmtpOptions Smtp { get; set; } = new();
}
