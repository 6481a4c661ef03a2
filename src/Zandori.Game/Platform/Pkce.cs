using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;

namespace Zandori.Game.Platform;

/// <summary>A PKCE pair (S256): a random verifier kept by the client and the challenge sent with the authorization.</summary>
public sealed record Pkce(string Verifier, string Challenge)
{
    public static Pkce New()
    {
        var verifier = Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(32));
        return new Pkce(verifier, ChallengeOf(verifier));
    }

    public static string ChallengeOf(string verifier) => Base64Url.EncodeToString(SHA256.HashData(Encoding.ASCII.GetBytes(verifier)));

    /// <summary>A random value for <c>state</c> and <c>nonce</c>.</summary>
    public static string RandomValue() => Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(24));
}
