using System.Text.RegularExpressions;

namespace Zandori.Tree.Server.Auth;

/// <summary>The e-mail form accounts accept, and the normalised form they are stored and looked up under.</summary>
public static partial class EmailAddress
{
    private const int MAX_LENGTH = 254;

    /// <summary>
    /// The trimmed, lower-cased e-mail when <paramref name="text"/> is one address of the form local@domain.tld
    /// (no spaces, no quotes, no comments, a dot in the domain), else null.
    /// </summary>
    public static string? Normalize(string? text)
    {
        var trimmed = text?.Trim();
        if (string.IsNullOrEmpty(trimmed) || trimmed.Length > MAX_LENGTH || !Shape().IsMatch(trimmed))
        {
            return null;
        }

        return trimmed.ToLowerInvariant();
    }

    [GeneratedRegex(@"^[A-Za-z0-9.!#$%&'*+/=?^_`{|}~-]{1,64}@(?=.{1,253}$)[A-Za-z0-9](?:[A-Za-z0-9-]{0,61}[A-Za-z0-9])?(?:\.[A-Za-z0-9](?:[A-Za-z0-9-]{0,61}[A-Za-z0-9])?)+$", RegexOptions.CultureInvariant)]
    private static partial Regex Shape();
}
