namespace Zandori.Tree.Data;

/// <summary>
/// A location in the tree: keys from the root, at most <see cref="MAX_DEPTH"/> deep. Immutable.
/// The text form joins the keys with "/"; leading and trailing "/" are ignored, so "/a/b/" is "a/b" and "" or "/" is the root.
/// </summary>
public sealed class TreePath : IEquatable<TreePath>
{
    /// <summary>The deepest a location (and a value's leaves) may lie below the root.</summary>
    public const int MAX_DEPTH = 32;

    /// <summary>The root.</summary>
    public static readonly TreePath Root = new([]);

    private readonly string[] segments;
    private string? text;

    private TreePath(string[] segments)
    {
        this.segments = segments;
    }

    /// <summary>The keys from the root, outermost first.</summary>
    public IReadOnlyList<string> Segments => segments;

    /// <summary>Number of keys.</summary>
    public int Depth => segments.Length;

    /// <summary>True for the root.</summary>
    public bool IsRoot => segments.Length == 0;

    /// <summary>The last key, or null at the root.</summary>
    public string? Key => segments.Length == 0 ? null : segments[^1];

    /// <summary>The parent location, or null at the root.</summary>
    public TreePath? Parent => segments.Length == 0 ? null : new TreePath(segments[..^1]);

    /// <summary>Parses a path; throws <see cref="TreePathException"/> naming the cause when it is not valid.</summary>
    public static TreePath Parse(string path)
    {
        return TryParse(path, out var result, out var error) ? result : throw new TreePathException(error);
    }

    /// <summary>Parses a path, or gives the cause it is invalid.</summary>
    public static bool TryParse(string? path, out TreePath result, out string error)
    {
        result = Root;
        error = "";
        if (path is null)
        {
            error = "path is missing";
            return false;
        }

        var trimmed = path.Trim('/');
        if (trimmed.Length == 0)
        {
            return true;
        }

        var parts = trimmed.Split('/');
        if (parts.Length > MAX_DEPTH)
        {
            error = $"path \"{Shorten(path)}\" is deeper than {MAX_DEPTH}";
            return false;
        }

        foreach (var part in parts)
        {
            var cause = TreeKey.Validate(part);
            if (cause is not null)
            {
                error = $"invalid path \"{Shorten(path)}\": {cause}";
                return false;
            }
        }

        result = new TreePath(parts);
        return true;
    }

    /// <summary>This location joined with a relative path (which may hold several keys).</summary>
    public TreePath Child(string relativePath)
    {
        var rel = Parse(relativePath);
        return Child(rel);
    }

    /// <summary>This location joined with a relative path.</summary>
    public TreePath Child(TreePath relative)
    {
        if (relative.IsRoot)
        {
            return this;
        }

        if (segments.Length + relative.segments.Length > MAX_DEPTH)
        {
            throw new TreePathException($"path \"{this}/{relative}\" is deeper than {MAX_DEPTH}");
        }

        return new TreePath([.. segments, .. relative.segments]);
    }

    /// <summary>True when this location is <paramref name="other"/> or lies inside it.</summary>
    public bool IsAtOrBelow(TreePath other)
    {
        if (other.segments.Length > segments.Length)
        {
            return false;
        }

        for (var i = 0; i < other.segments.Length; i++)
        {
            if (!string.Equals(segments[i], other.segments[i], StringComparison.Ordinal))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>The keys of this path below <paramref name="ancestor"/>, which must contain it.</summary>
    public TreePath RelativeTo(TreePath ancestor)
    {
        if (!IsAtOrBelow(ancestor))
        {
            throw new ArgumentException($"\"{this}\" is not inside \"{ancestor}\"", nameof(ancestor));
        }

        return new TreePath(segments[ancestor.segments.Length..]);
    }

    /// <inheritdoc/>
    public bool Equals(TreePath? other)
    {
        return other is not null && segments.AsSpan().SequenceEqual(other.segments);
    }

    /// <inheritdoc/>
    public override bool Equals(object? obj) => obj is TreePath other && Equals(other);

    /// <inheritdoc/>
    public override int GetHashCode() => StringComparer.Ordinal.GetHashCode(ToString());

    /// <summary>The keys joined with "/" ("" for the root).</summary>
    public override string ToString() => text ??= string.Join('/', segments);

    private static string Shorten(string path) => path.Length <= 80 ? path : path[..80] + "…";
}
