using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;

namespace Zandori.Tree.Server.Auth;

/// <summary>
/// Signs our short-lived ID tokens: HS256 JWTs with the claims <c>iss</c>, <c>uid</c>, <c>email</c>, <c>provider</c>,
/// <c>op</c>, <c>iat</c> and <c>exp</c>. Thread-safe.
/// </summary>
public sealed class IdTokenIssuer
{
    /// <summary>The <c>iss</c> claim of every token we sign.</summary>
    public const string ISSUER = "zandori";

    // The handler would add "nbf" and read the wall clock; our tokens carry exactly the claims above, timed by our clock.
    private static readonly JsonWebTokenHandler Handler = new() { SetDefaultTimesOnTokenCreation = false };

    private readonly SigningCredentials credentials;
    private readonly TimeProvider clock;
    private readonly TimeSpan lifetime;

    public IdTokenIssuer(AuthKeys keys, TimeProvider clock, TimeSpan lifetime)
    {
        credentials = new SigningCredentials(keys.SecurityKey, SecurityAlgorithms.HmacSha256);
        this.clock = clock;
        this.lifetime = lifetime;
    }

    /// <summary>Signs a token for <paramref name="identity"/>, and tells when it expires.</summary>
    public (string Token, DateTimeOffset ExpiresAt) Issue(AuthIdentity identity)
    {
        var now = DateTimeOffset.FromUnixTimeSeconds(clock.GetUtcNow().ToUnixTimeSeconds());
        var expiresAt = DateTimeOffset.FromUnixTimeSeconds((clock.GetUtcNow() + lifetime).ToUnixTimeSeconds());
        var claims = new Dictionary<string, object>
        {
            [IdTokenClaimNames.UID] = identity.Uid,
            [IdTokenClaimNames.PROVIDER] = identity.Provider,
            [IdTokenClaimNames.OPERATOR] = identity.IsOperator,
        };
        if (identity.Email is not null)
        {
            claims[IdTokenClaimNames.EMAIL] = identity.Email;
        }

        var token = Handler.CreateToken(new SecurityTokenDescriptor
        {
            Issuer = ISSUER,
            IssuedAt = now.UtcDateTime,
            Expires = expiresAt.UtcDateTime,
            Claims = claims,
            SigningCredentials = credentials,
        });
        return (token, expiresAt);
    }
}
