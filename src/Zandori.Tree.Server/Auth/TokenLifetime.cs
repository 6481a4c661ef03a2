using Microsoft.IdentityModel.Tokens;

namespace Zandori.Tree.Server.Auth;

/// <summary>
/// Token lifetimes judged by the injected clock rather than the token library's own: a token is valid while
/// now &lt; exp + skew (and, when it names one, not before nbf − skew).
/// </summary>
internal static class TokenLifetime
{
    public static LifetimeValidator Validator(TimeProvider clock, TimeSpan skew) => (notBefore, expires, _, _) =>
    {
        var now = clock.GetUtcNow().UtcDateTime;
        return expires is { } exp && now < exp.ToUniversalTime() + skew
            && (notBefore is not { } nbf || now + skew >= nbf.ToUniversalTime());
    };
}
