using System.Security.Cryptography;

namespace Zandori.Tree.Server.Auth;

/// <summary>
/// Signs our short-lived ID tokens: HS256 JWTs with the claims <c>iss</c>, <c>uid</c>, <c>email</c>, <c>provider</c>,
/// <c>op</c>, <c>iat</c> and <c>exp</c>. Thread-safe.
/// </summary>
public sealed class IdTokenIssuer
{
    /// <summary>The <c>iss</c> claim of every token we sign.</summary>
    public const string ISSUER = "zandori";

    private static readonly string EncodedHeader = JsonWebToken.EncodePart(new Dictionary<string, string>
    {
        ["alg"] = "HS256",
        ["typ"] = "JWT",
    });

    private readonly AuthKeys keys;
    private readonly TimeProvider clock;
    private readonly TimeSpan lifetime;

    public IdTokenIssuer(AuthKeys keys, TimeProvider clock, TimeSpan lifetime)
    {
        this.keys = keys;
        this.clock = clock;
        this.lifetime = lifetime;
    }

    /// <summary>Signs a token for <paramref name="identity"/>, and tells when it expires.</summary>
    public (string Token, DateTimeOffset ExpiresAt) Issue(AuthIdentity identity)
    {
        var now = clock.GetUtcNow();
        var expiresAt = now + lifetime;
        var claims = new IdTokenClaims(ISSUER, identity.Uid, identity.Email, identity.Provider, identity.IsOperator,
            now.ToUnixTimeSeconds(), expiresAt.ToUnixTimeSeconds());
        var signingInput = EncodedHeader + "." + JsonWebToken.EncodePart(claims);
        var signature = HMACSHA256.HashData(keys.SigningKey, System.Text.Encoding.ASCII.GetBytes(signingInput));
        return (signingInput + "." + JsonWebToken.EncodeBytes(signature), DateTimeOffset.FromUnixTimeSeconds(expiresAt.ToUnixTimeSeconds()));
    }
}
