using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;

namespace Zandori.Tree.Server.Auth;

/// <summary>
/// Verifies the ID tokens <see cref="IdTokenIssuer"/> signs: algorithm HS256 only, signature, issuer and expiry against
/// the injected clock (no skew). Thread-safe; the tree server calls it on socket threads.
/// </summary>
public sealed class IdTokenVerifier : IIdTokenVerifier
{
    private const int MAX_TOKEN_LENGTH = 16 * 1024;

    private static readonly JsonWebTokenHandler Handler = new() { MaximumTokenSizeInBytes = MAX_TOKEN_LENGTH };

    private readonly TokenValidationParameters parameters;

    public IdTokenVerifier(AuthKeys keys, TimeProvider clock)
    {
        parameters = new TokenValidationParameters
        {
            IssuerSigningKey = keys.SecurityKey,
            ValidAlgorithms = [SecurityAlgorithms.HmacSha256],
            ValidIssuer = IdTokenIssuer.ISSUER,
            ValidateAudience = false,
            RequireExpirationTime = true,
            LifetimeValidator = TokenLifetime.Validator(clock, TimeSpan.Zero),
        };
    }

    public AuthIdentity? Verify(string idToken)
    {
        if (string.IsNullOrEmpty(idToken) || idToken.Length > MAX_TOKEN_LENGTH)
        {
            return null;
        }

        // With a fixed key and no configuration to fetch, validation never awaits anything: it completes here.
        var result = Handler.ValidateTokenAsync(idToken, parameters).GetAwaiter().GetResult();
        if (!result.IsValid || result.SecurityToken is not JsonWebToken token)
        {
            return null;
        }

        var uid = Claim(token, IdTokenClaimNames.UID);
        var provider = Claim(token, IdTokenClaimNames.PROVIDER);
        if (string.IsNullOrEmpty(uid) || string.IsNullOrEmpty(provider))
        {
            return null;
        }

        var isOperator = token.TryGetPayloadValue<bool>(IdTokenClaimNames.OPERATOR, out var op) && op;
        return new AuthIdentity(uid, Claim(token, IdTokenClaimNames.EMAIL), provider, isOperator);
    }

    private static string? Claim(JsonWebToken token, string name) =>
        token.TryGetPayloadValue<string>(name, out var value) ? value : null;
}
