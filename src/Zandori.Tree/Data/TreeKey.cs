using System.Text;

namespace Zandori.Tree.Data;

/// <summary>The rules a single key (path segment) obeys.</summary>
public static class TreeKey
{
    /// <summary>The longest key, in UTF-8 bytes.</summary>
    public const int MAX_KEY_BYTES = 768;

    /// <summary>
    /// Returns null when <paramref name="key"/> is a valid key, else why it is not: empty, longer than 768 UTF-8 bytes,
    /// or holding one of <c>. $ # [ ] /</c> or a control character.
    /// </summary>
    public static string? Validate(string key)
    {
        if (key.Length == 0)
        {
            return "empty key";
        }

        foreach (var c in key)
        {
            if (c is '.' or '$' or '#' or '[' or ']' or '/')
            {
                return $"key \"{Shorten(key)}\" contains '{c}'";
            }

            if (char.IsControl(c))
            {
                return $"key \"{Shorten(key)}\" contains a control character";
            }
        }

        int bytes;
        try
        {
            bytes = StrictUtf8.GetByteCount(key);
        }
        catch (EncoderFallbackException)
        {
            return "key is not valid UTF-16 text";
        }

        return bytes > MAX_KEY_BYTES ? $"key longer than {MAX_KEY_BYTES} bytes" : null;
    }

    /// <summary>True when <paramref name="key"/> is valid.</summary>
    public static bool IsValid(string key) => Validate(key) is null;

    private static readonly UTF8Encoding StrictUtf8 = new(false, true);

    private static string Shorten(string key) => key.Length <= 40 ? key : key[..40] + "…";
}
