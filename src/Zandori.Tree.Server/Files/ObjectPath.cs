using System.Text.RegularExpressions;

namespace Zandori.Tree.Server.Files;

/// <summary>
/// Object paths of the store: up to 8 segments joined by "/", each of letters, digits, "_", "-" and ".", starting with a
/// letter or digit (so "." and ".." can never be a segment). Anything else is refused before it reaches the disk.
/// </summary>
public static partial class ObjectPath
{
    public const string VARIANT_SUFFIX = "_200x200";
    private const int MAX_LENGTH = 512;
    private const int MAX_SEGMENTS = 8;

    /// <summary>The path when it is valid, else null.</summary>
    public static string? Normalize(string? path)
    {
        if (string.IsNullOrEmpty(path) || path.Length > MAX_LENGTH)
        {
            return null;
        }

        var segments = path.Split('/');
        return segments.Length <= MAX_SEGMENTS && segments.All(s => Segment().IsMatch(s) && !s.Contains("..", StringComparison.Ordinal))
            ? path
            : null;
    }

    /// <summary>The 200 × 200 variant's path: "_200x200" inserted before the extension ("a/b.jpg" → "a/b_200x200.jpg").</summary>
    public static string VariantOf(string path)
    {
        var slash = path.LastIndexOf('/');
        var dot = path.LastIndexOf('.');
        return dot > slash + 1 ? path[..dot] + VARIANT_SUFFIX + path[dot..] : path + VARIANT_SUFFIX;
    }

    /// <summary>True for the server-made variants, which nobody uploads.</summary>
    public static bool IsVariant(string path)
    {
        var slash = path.LastIndexOf('/');
        var dot = path.LastIndexOf('.');
        var stem = dot > slash + 1 ? path[..dot] : path;
        return stem.EndsWith(VARIANT_SUFFIX, StringComparison.Ordinal);
    }

    [GeneratedRegex("^[A-Za-z0-9][A-Za-z0-9_.-]{0,127}$", RegexOptions.CultureInvariant)]
    private static partial Regex Segment();
}
