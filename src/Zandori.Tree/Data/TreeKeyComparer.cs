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

        // Compared on every step of every lookup and insert, so no number is parsed: canonical integers of one sign order
        // by length, then by their digits.
        var xSign = IntegerSign(x);
        var ySign = IntegerSign(y);
        if (xSign != 0 && ySign != 0)
        {
            if (xSign != ySign)
            {
                return xSign < ySign ? -1 : 1;
            }

            var magnitude = x.Length != y.Length ? x.Length.CompareTo(y.Length) : string.CompareOrdinal(x, y);
            return xSign > 0 ? magnitude : -magnitude;
        }

        if ((xSign != 0) != (ySign != 0))
        {
            return xSign != 0 ? -1 : 1;
        }

        return string.CompareOrdinal(x, y);
    }

    /// <summary>1 for a canonical integer key ≥ 0, -1 for a negative one, 0 for any other key.</summary>
    private static int IntegerSign(string key)
    {
        if (key.Length == 0 || key.Length > 20)
        {
            return 0;
        }

        var first = key[0];
        if (first != '-' && first is < '0' or > '9')
        {
            return 0;
        }

        // Only keys as long as the 64-bit range's ends can fall outside it.
        var nearLimit = key.Length >= (first == '-' ? 20 : 19);
        return nearLimit ? (TryParseIntegerKey(key, out var value) ? (value < 0 ? -1 : 1) : 0) : (IsCanonicalInteger(key) ? (first == '-' ? -1 : 1) : 0);
    }

    private static bool IsCanonicalInteger(string key)
    {
        var start = key[0] == '-' ? 1 : 0;
        if (start == key.Length || (key[start] == '0' && (key.Length > start + 1 || start == 1)))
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

        return true;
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
