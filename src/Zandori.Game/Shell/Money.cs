using System.Globalization;

namespace Zandori.Game.Shell;

/// <summary>
/// The one way the game writes an amount of coins: a dollar sign and thousands grouped by commas, the sign before
/// the dollar for a debit ("$1,000", "-$500", "$0"). Whole coins only; the same on every machine, whatever its culture.
/// </summary>
public static class Money
{
    /// <summary><paramref name="coins"/> as the game shows it.</summary>
    public static string Format(long coins) =>
        coins < 0 ? "-$" + Magnitude(coins) : "$" + coins.ToString("#,0", CultureInfo.InvariantCulture);

    // long.MinValue has no positive twin; its digits are written from the unsigned magnitude.
    private static string Magnitude(long coins) => ((ulong)(-(coins + 1)) + 1).ToString("#,0", CultureInfo.InvariantCulture);
}
