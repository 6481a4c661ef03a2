namespace Zandori.Tree.Data;

/// <summary>
/// The order of children: keys that read as integers come first in numeric order, then every other key in ordinal order.
/// Thread-safe and stateless.
/// </summary>
public sealed class TreeKeyComparer : IComparer<string>
{
    /// <summary>The one instance.</summary>
    public static readonly TreeKeyComparer Instance = new();

    private TreeKeyComparer()
    {
    }

    /// <inheritdoc/>
    public int Compare(string? x, string? y)
    {
        if (ReferenceEquals(x, y))
        {
            return 0;
        }

        if (x is null)
        {
            return -1;
        }

        if (y is null)
        {
            return 1;
        }

        var xIsInt = TryParseIntegerKey(x, out var xi);
        var yIsInt = TryParseIntegerKey(y, out var yi);
        if (xIsInt && yIsInt)
        {
            return xi.CompareTo(yi);
        }

        if (xIsInt != yIsInt)
        {
            return xIsInt ? -1 : 1;
        }

        return string.CompareOrdinal(x, y);
    }

    /// <summary>
    /// True when <paramref name="key"/> is the canonical text of a 64-bit integer ("0", "17", "-3"; not "007", "+1" or "-0").
    /// </summary>
    public static bool TryParseIntegerKey(string key, out long value)
    {
        value = 0;
        if (key.Length == 0 || key.Length > 20)
        {
            return false;
        }

        var start = key[0] == '-' ? 1 : 0;
        if (start == key.Length)
        {
            return false;
        }

        if (key[start] == '0' && (key.Length > start + 1 || start == 1))
        {
            return false;
        }

        for (var i = start; i < key.Length; i++)
        {
            if (key[i] is < '0' or > '9')
            {
                return false;
            }
        }

        return long.TryParse(key, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out value);
    }
}
