using System.Text;
using Microsoft.IdentityModel.Tokens;

namespace Zandori.Tree.Server.Auth;

/// <summary>
/// The service's two secrets: the key that signs ID tokens and the operator's key. Each is a setting, or generated once
/// into the data folder (owner-only) when the setting is empty. Immutable after construction; thread-safe.
/// </summary>
public sealed class AuthKeys
{
    public const string SIGNING_KEY_FILE = "auth/signing.key";
    public const string OPERATOR_KEY_FILE = "auth/operator.key";
    private const int MIN_SIGNING_KEY_BYTES = 32;

    public AuthKeys(byte[] signingKey, string operatorKey)
    {
        if (signingKey.Length < MIN_SIGNING_KEY_BYTES)
        {
            throw new ArgumentException($"The signing key must have at least {MIN_SIGNING_KEY_BYTES} bytes.", nameof(signingKey));
        }

        SigningKey = signingKey;
        SecurityKey = new SymmetricSecurityKey(signingKey);
        OperatorKey = operatorKey;
    }

    /// <summary>The HMAC-SHA256 key of the ID tokens.</summary>
    public byte[] SigningKey { get; }

    /// <summary>The signing key as the token library takes it.</summary>
    public SymmetricSecurityKey SecurityKey { get; }

    /// <summary>The operator's key, exchanged at <c>/v1/auth/operator</c> for an operator ID token.</summary>
    public string OperatorKey { get; }

    /// <summary>Takes the keys from the settings, or from (or into) the data folder's key files.</summary>
    public static AuthKeys Load(AuthOptions options)
    {
        var signing = string.IsNullOrWhiteSpace(options.SigningKey)
            ? SecretFile.ReadOrCreate(Path.Combine(options.DataDirectory, SIGNING_KEY_FILE), () => SecretFile.NewRandom(48))
            : options.SigningKey.Trim();
        var operatorKey = string.IsNullOrWhiteSpace(options.OperatorKey)
            ? ReadOperatorKey(options.DataDirectory)
            : options.OperatorKey.Trim();
        return new AuthKeys(DecodeSigningKey(signing), operatorKey);
    }

    /// <summary>The operator key of a data folder, generated when absent (the operator commands read it the same way).</summary>
    public static string ReadOperatorKey(string dataDirectory) =>
        SecretFile.ReadOrCreate(Path.Combine(dataDirectory, OPERATOR_KEY_FILE), () => SecretFile.NewRandom(32));

    private static byte[] DecodeSigningKey(string text)
    {
        try
        {
            return Convert.FromBase64String(text);
        }
        catch (FormatException)
        {
            // A pass-phrase rather than Base64: use its bytes; the length check still applies.
            return Encoding.UTF8.GetBytes(text);
        }
    }
}
