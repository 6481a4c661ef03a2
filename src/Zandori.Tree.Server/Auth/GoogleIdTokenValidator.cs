using System.Security.Cryptography;
using Microsoft.Extensions.Logging;

namespace Zandori.Tree.Server.Auth;

/// <summary>
/// Verifies a Google ID token: RS256 signature by one of the issuer's published keys, <c>iss</c> the issuer,
/// <c>aud</c> our web client id (or a configured desktop client id), <c>exp</c> in the future (one minute of clock skew allowed). Thread-safe.
/// </summary>
public sealed class GoogleIdTokenValidator
{
    private static readonly TimeSpan ClockSkew = TimeSpan.FromMinutes(1);

    private readonly OpenIdKeyCache? keys;
    private readonly HashSet<string> audiences = new(StringComparer.Ordinal);
    private readonly HashSet<string> acceptedIssuers = new(StringComparer.Ordinal);
    private readonly TimeProvider clock;

    public GoogleIdTokenValidator(AuthOptions options, HttpClient http, TimeProvider clock, ILogger<GoogleIdTokenValidator> logger)
    {
        this.clock = clock;
        if (string.IsNullOrWhiteSpace(options.GoogleClientId) || string.IsNullOrWhiteSpace(options.GoogleIssuer))
        {
            return;
        }

        audiences.Add(options.GoogleClientId.Trim());
        audiences.UnionWith(options.GoogleDesktopClientIds.Where(id => !string.IsNullOrWhiteSpace(id)).Select(id => id.Trim()));
        var issuer = options.GoogleIssuer.Trim().TrimEnd('/');
        keys = new OpenIdKeyCache(http, issuer, clock, options.IssuerKeysLifetime, logger);
        acceptedIssuers.Add(issuer);

        // Google signs some tokens with its issuer written without the scheme.
        var uri = new Uri(issuer);
        if (uri.AbsolutePath == "/")
        {
            acceptedIssuers.Add(uri.Authority);
        }
    }

    /// <summary>The token's account, or an error code of <see cref="AuthErrorCodes"/>.</summary>
    public async Task<(GoogleIdentity? Identity, string? Error)> ValidateAsync(string? idToken, CancellationToken cancellationToken)
    {
        if (keys is null)
        {
            return (null, AuthErrorCodes.GOOGLE_NOT_CONFIGURED);
        }

        var token = JsonWebToken.TryParse(idToken);
        if (token is null || token.HeaderString("alg") != "RS256")
        {
            return (null, AuthErrorCodes.INVALID_ID_TOKEN);
        }

        var keyId = token.HeaderString("kid");
        var set = await keys.GetAsync(keyId, cancellationToken);
        if (set is null)
        {
            return (null, AuthErrorCodes.ISSUER_UNAVAILABLE);
        }

        if (!IsSignedBy(token, set, keyId))
        {
            return (null, AuthErrorCodes.INVALID_ID_TOKEN);
        }

        var iss = token.ClaimString("iss");
        var exp = token.ClaimSeconds("exp");
        var subject = token.ClaimString("sub");
        var issuerOk = iss is not null && (acceptedIssuers.Contains(iss) || iss == set.Issuer);
        var now = clock.GetUtcNow();
        if (!issuerOk || !audiences.Any(token.HasAudience) || exp is null
            || DateTimeOffset.FromUnixTimeSeconds(exp.Value) + ClockSkew <= now || string.IsNullOrEmpty(subject))
        {
            return (null, AuthErrorCodes.INVALID_ID_TOKEN);
        }

        var email = EmailAddress.Normalize(token.ClaimString("email"));
        return (new GoogleIdentity(subject, email, email is not null && token.ClaimTrue("email_verified"), token.ClaimString("name")), null);
    }

    private static bool IsSignedBy(JsonWebToken token, OpenIdKeySet set, string? keyId)
    {
        IEnumerable<RSAParameters> candidates = keyId is null
            ? set.Keys.Values
            : set.Keys.TryGetValue(keyId, out var key) ? [key] : [];
        foreach (var parameters in candidates)
        {
            try
            {
                using var rsa = RSA.Create(parameters);
                if (rsa.VerifyData(token.SigningInputBytes, token.Signature, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1))
                {
                    return true;
                }
            }
            catch (CryptographicException)
            {
                // A malformed published key verifies nothing.
            }
        }

        return false;
    }
}
