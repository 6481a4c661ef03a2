using System.Security.Cryptography;

namespace Zandori.Tree.Server.Auth;

/// <summary>
/// Verifies the ID tokens <see cref="IdTokenIssuer"/> signs: algorithm, HMAC signature (constant-time), issuer and
/// expiry against the injected clock. Thread-safe; the tree server calls it on socket threads.
/// </summary>
public sealed class IdTokenVerifier : IIdTokenVerifier
{
    private readonly AuthKeys keys;
    private readonly TimeProvider clock;

    public IdTokenVerifier(AuthKeys keys, TimeProvider clock)
    {
        this.keys = keys;
        this.clock = clock;
    }

    public AuthIdentity? Verify(string idToken)
    {
        var token = JsonWebToken.TryParse(idToken);
        if (token is null || token.HeaderString("alg") != "HS256")
        {
            return null;
        }

        var expected = HMACSHA256.HashData(keys.SigningKey, token.SigningInputBytes);
        if (!CryptographicOperations.FixedTimeEquals(expected, token.Signature))
        {
            return null;
        }

        var uid = token.ClaimString("uid");
        var provider = token.ClaimString("provider");
        var expiresAt = token.ClaimSeconds("exp");
        if (token.ClaimString("iss") != IdTokenIssuer.ISSUER || string.IsNullOrEmpty(uid) || string.IsNullOrEmpty(provider)
            || expiresAt is null || clock.GetUtcNow().ToUnixTimeSeconds() >= expiresAt)
        {
            return null;
        }

        return new AuthIdentity(uid, token.ClaimString("email"), provider, token.ClaimTrue("op"));
    }
}
