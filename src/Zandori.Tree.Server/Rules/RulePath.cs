namespace Zandori.Tree.Server.Rules;

/// <summary>Splits and joins the "/"-separated paths the rules are asked about.</summary>
internal static class RulePath
{
    private static readonly char[] Separator = ['/'];

    /// <summary>The path's segments; leading, trailing and doubled "/" are ignored, so "" and "/" are the root.</summary>
    public static string[] Split(string path) => path.Split(Separator, StringSplitOptions.RemoveEmptyEntries);

    /// <summary>The first <paramref name="count"/> segments as a path without leading "/".</summary>
    public static string Join(IReadOnlyList<string> segments, int count)
    {
        if (count == 0)
        {
            return "";
        }
        return count == segments.Count && segments is string[] array
            ? string.Join('/', array)
            : string.Join('/', segments.Take(count));
    }

    /// <summary>The path as shown in denial reasons: "/" followed by the segments.</summary>
    public static string Display(IReadOnlyList<string> segments, int count) => "/" + Join(segments, count);
}
