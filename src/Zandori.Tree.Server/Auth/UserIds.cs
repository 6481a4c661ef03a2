using System.Security.Cryptography;

namespace Zandori.Tree.Server.Auth;

/// <summary>
/// New user ids: 28 random base62 characters. Letters and digits only, because the game shows the last seven,
/// lower-cased, as a new player's name.
/// </summary>
public static class UserIds
{
    public const int LENGTH = 28;
    private const string ALPHABET = "0123456789ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz";

    public static string New() => new(RandomNumberGenerator.GetItems<char>(ALPHABET, LENGTH));

    /// <summary>A random opaque token (refresh, reset) of 32 bytes in Base64url.</summary>
    public static string NewToken() => System.Buffers.Text.Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(32));
}
