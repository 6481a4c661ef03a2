using System.Text;

namespace Zandori.Tree.Server.Functions;

/// <summary>
/// Path text as the function host uses it: segments joined by "/", no leading or trailing separator, "" for the root.
/// A key obeys the tree's key rules, so a function can check an id taken from client data before it becomes a segment.
/// </summary>
public static class FunctionPaths
{
    /// <summary>The longest key, in UTF-8 bytes.</summary>
    public const int MAX_KEY_BYTES = 768;

    /// <summary>The deepest path, in segments.</summary>
    public const int MAX_DEPTH = 32;

    private static readonly UTF8Encoding StrictUtf8 = new(false, true);

    /// <summary>Splits a path into its segments; "" and "/" give none. Empty segments ("a//b") are dropped.</summary>
    public static string[] Split(string path) => path.Split('/', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>Joins segments into path text.</summary>
    public static string Join(IEnumerable<string> segments) => string.Join('/', segments);

    /// <summary>Joins a path and a relative path (either may be "").</summary>
    public static string Combine(string path, string relative)
    {
        var a = path.Trim('/');
        var b = relative.Trim('/');
        return a.Length == 0 ? b : b.Length == 0 ? a : a + "/" + b;
    }

    /// <summary>
    /// True when <paramref name="key"/> can be one path segment: 1 to 768 UTF-8 bytes, none of <c>. $ # [ ] /</c>,
    /// no control character. Ids read from client-written records are checked with this before a function builds a path.
    /// </summary>
    public static bool IsValidKey(string? key)
    {
        if (string.IsNullOrEmpty(key))
        {
            return false;
        }

        foreach (var c in key)
        {
            if (c is '.' or '$' or '#' or '[' or ']' or '/' || char.IsControl(c))
            {
                return false;
            }
        }

        try
        {
            return StrictUtf8.GetByteCount(key) <= MAX_KEY_BYTES;
        }
        catch (EncoderFallbackException)
        {
            return false;
        }
    }
}
