using System.Globalization;

namespace Zandori.Game.Shell.Templates;

/// <summary>A number with its noun in the singular or the plural: "1 bot", "4 bots".</summary>
public static class Counted
{
    public static string Of(long count, string one, string many) =>
        count.ToString(CultureInfo.InvariantCulture) + " " + (count == 1 ? one : many);
}
