using System.Globalization;
using System.Security.Cryptography;

namespace Zandori.Tree.Server.Auth;

/// <summary>
/// Salted PBKDF2-SHA256 password hashes in the self-describing form <c>pbkdf2-sha256$iterations$salt$hash</c>
/// (salt and hash in Base64), so the iteration count can grow without breaking stored accounts. Thread-safe.
/// </summary>
public sealed class PasswordHasher
{
    public const int MIN_ITERATIONS = 100_000;
    private const string SCHEME = "pbkdf2-sha256";
    private const int SALT_BYTES = 16;
    private const int HASH_BYTES = 32;

    private readonly int iterations;

    public PasswordHasher(int iterations)
    {
        this.iterations = Math.Max(iterations, MIN_ITERATIONS);
    }

    public string Hash(string password)
    {
        var salt = RandomNumberGenerator.GetBytes(SALT_BYTES);
        var hash = Rfc2898DeriveBytes.Pbkdf2(password, salt, iterations, HashAlgorithmName.SHA256, HASH_BYTES);
        return string.Join('$', SCHEME, iterations.ToString(CultureInfo.InvariantCulture),
            Convert.ToBase64String(salt), Convert.ToBase64String(hash));
    }

    /// <summary>True when the password matches the stored hash; a malformed stored hash never matches.</summary>
    public static bool Verify(string password, string storedHash)
    {
        var parts = storedHash.Split('$');
        if (parts.Length != 4 || parts[0] != SCHEME
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var storedIterations)
            || storedIterations < 1)
        {
            return false;
        }

        try
        {
            var salt = Convert.FromBase64String(parts[2]);
            var expected = Convert.FromBase64String(parts[3]);
            var actual = Rfc2898DeriveBytes.Pbkdf2(password, salt, storedIterations, HashAlgorithmName.SHA256, expected.Length);
            return CryptographicOperations.FixedTimeEquals(actual, expected);
        }
        catch (FormatException)
        {
            return false;
        }
    }
}
