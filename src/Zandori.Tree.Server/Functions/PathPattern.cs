namespace Zandori.Tree.Server.Functions;

/// <summary>
/// A path with variables, such as <c>PrivateRooms/{roomId}/state</c> or <c>PrivateRooms/$roomId/state</c>.
/// A variable segment matches any one key and captures it under its name; every other segment matches itself.
/// Immutable and thread-safe.
/// </summary>
public sealed class PathPattern
{
    private readonly string[] segments;
    private readonly string?[] variables;

    private PathPattern(string text, string[] segments, string?[] variables)
    {
        Text = text;
        this.segments = segments;
        this.variables = variables;
    }

    /// <summary>The pattern as written.</summary>
    public string Text { get; }

    /// <summary>Number of segments; the pattern names nodes exactly this deep.</summary>
    public int Depth => segments.Length;

    /// <summary>Parses a pattern. Throws <see cref="ArgumentException"/> for an empty pattern, a repeated or malformed variable, or a literal that is not a key or holds a brace.</summary>
    public static PathPattern Parse(string text)
    {
        var parts = FunctionPaths.Split(text);
        if (parts.Length == 0 || parts.Length > FunctionPaths.MAX_DEPTH)
        {
            throw new ArgumentException($"pattern \"{text}\" must have 1 to {FunctionPaths.MAX_DEPTH} segments", nameof(text));
        }

        var names = new string?[parts.Length];
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < parts.Length; i++)
        {
            var part = parts[i];
            string? name = null;
            if (part.StartsWith('{') && part.EndsWith('}') && part.Length > 2)
            {
                name = part[1..^1];
            }
            else if (part.StartsWith('$') && part.Length > 1)
            {
                name = part[1..];
            }
            else if (!FunctionPaths.IsValidKey(part) || part.Contains('{') || part.Contains('}'))
            {
                throw new ArgumentException($"pattern \"{text}\" has an invalid segment \"{part}\"", nameof(text));
            }

            if (name is not null && (!FunctionPaths.IsValidKey(name) || name.Contains('{') || name.Contains('}') || !seen.Add(name)))
            {
                throw new ArgumentException($"pattern \"{text}\" has a malformed or repeated variable \"{part}\"", nameof(text));
            }

            names[i] = name;
        }

        return new PathPattern(text, parts, names);
    }

    /// <summary>True when segment <paramref name="index"/> is a variable.</summary>
    public bool IsVariable(int index) => variables[index] is not null;

    /// <summary>True when <paramref name="key"/> fits segment <paramref name="index"/> (any key for a variable).</summary>
    public bool SegmentMatches(int index, string key) => variables[index] is not null || segments[index] == key;

    /// <summary>The literal key of segment <paramref name="index"/>, or null for a variable.</summary>
    public string? LiteralAt(int index) => variables[index] is null ? segments[index] : null;

    /// <summary>
    /// Matches a concrete path of exactly <see cref="Depth"/> segments. Returns the captured variables, or null when
    /// the path does not fit.
    /// </summary>
    public IReadOnlyDictionary<string, string>? Match(IReadOnlyList<string> path)
    {
        if (path.Count != segments.Length)
        {
            return null;
        }

        var captures = new Dictionary<string, string>(StringComparer.Ordinal);
        for (var i = 0; i < segments.Length; i++)
        {
            if (variables[i] is { } name)
            {
                captures[name] = path[i];
            }
            else if (segments[i] != path[i])
            {
                return null;
            }
        }

        return captures;
    }

    /// <summary>Matches a concrete path given as text; see <see cref="Match(IReadOnlyList{string})"/>.</summary>
    public IReadOnlyDictionary<string, string>? Match(string path) => Match(FunctionPaths.Split(path));

    /// <summary>True when the first <paramref name="count"/> segments of the pattern fit the given path prefix.</summary>
    public bool PrefixMatches(IReadOnlyList<string> path, int count)
    {
        for (var i = 0; i < count; i++)
        {
            if (!SegmentMatches(i, path[i]))
            {
                return false;
            }
        }

        return true;
    }

    /// <inheritdoc/>
    public override string ToString() => Text;
}
