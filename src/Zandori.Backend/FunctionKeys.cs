using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Zandori.Backend;

/// <summary>
/// Keys the functions make. They are derived from the trigger rather than drawn at random, so a run repeated after a
/// crash writes under the same keys.
/// </summary>
internal static class FunctionKeys
{
    private const string PUSH_CHARS = "-0123456789ABCDEFGHIJKLMNOPQRSTUVWXYZ_abcdefghijklmnopqrstuvwxyz";

    /// <summary>
    /// A 20-character key in the push-key form: 8 characters of <paramref name="timeMs"/>, so it sorts with the
    /// clients' keys by time, then 12 characters drawn from <paramref name="seed"/>.
    /// </summary>
    public static string PushKey(long timeMs, string seed)
    {
        var chars = new char[20];
        var t = timeMs;
        for (var i = 7; i >= 0; i--)
        {
            chars[i] = PUSH_CHARS[(int)(t % 64)];
            t /= 64;
        }

        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(seed));
        for (var i = 0; i < 12; i++)
        {
            chars[8 + i] = PUSH_CHARS[hash[i] % 64];
        }

        return new string(chars);
    }

    /// <summary>The seed of the trigger that fired in commit <paramref name="sequence"/> at <paramref name="path"/>.</summary>
    public static string Seed(long sequence, string path) => sequence.ToString(CultureInfo.InvariantCulture) + "|" + path;

    /// <summary>A key for a text of any content and length (a lower-case name): its SHA-256 in hexadecimal.</summary>
    public static string ForText(string text) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text)));
}
