/*
 * Pins how coin amounts are written as text, whatever the culture of the machine.
 */
using Zandori.Game.Shell;

namespace Zandori.Game.Tests.Shell;

public sealed class MoneyTests
{
    /// <summary>
    /// long.MinValue has no positive counterpart in a long, so dropping its sign by negation would
    /// overflow.
    /// </summary>
    [Theory]
    [InlineData(0, "$0")]
    [InlineData(40, "$40")]
    [InlineData(1000, "$1,000")]
    [InlineData(1234567, "$1,234,567")]
    [InlineData(-500, "-$500")]
    [InlineData(-10000, "-$10,000")]
    [InlineData(long.MaxValue, "$9,223,372,036,854,775,807")]
    [InlineData(long.MinValue, "-$9,223,372,036,854,775,808")]
    public void Amounts_are_written_with_the_sign_the_dollar_and_grouped_thousands(long coins, string shown)
    {
        // Kept so that the finally block can restore it even when the assertion fails, and the
        // Spanish culture does not leak into other code.
        var culture = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            // A machine set to a culture that groups with points must not change what the game writes.
            System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("es-ES");
            Assert.Equal(shown, Money.Format(coins));
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = culture;
        }
    }
}
