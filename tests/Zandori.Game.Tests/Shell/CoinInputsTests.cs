/*
 * Pins which raw JSON values are read as a coin transaction, with its origin and quantity, and
 * which are refused.
 */
using Zandori.Game.Shell;

namespace Zandori.Game.Tests.Shell;

public class CoinInputsTests
{
    /// <summary>
    /// Fractions are cut, so 7.9 gives 7. 9007199254740993 is 2^53 + 1, which a double cannot hold,
    /// so reading through one would lose a coin.
    /// </summary>
    [Theory]
    [InlineData("500", "", 500L)]
    [InlineData("-20", "", -20L)]
    [InlineData("7.9", "", 7L)]
    [InlineData("9007199254740993", "", 9007199254740993L)]
    [InlineData("{\"originId\":\"WelcomeGift\",\"quantity\":1000}", "WelcomeGift", 1000L)]
    [InlineData("{\"originId\":\"uid-2\",\"quantity\":-50,\"extra\":true}", "uid-2", -50L)]
    [InlineData("{\"quantity\":3}", "", 3L)]
    public void A_bare_amount_and_a_transaction_object_are_both_accepted(string raw, string origin, long quantity)
    {
        Assert.True(CoinInputs.TryRead(raw, out var transaction));
        Assert.Equal(origin, transaction.originId);
        Assert.Equal(quantity, transaction.quantity);
    }

    /// <summary>
    /// A number in quotes is refused too, and a refusal leaves the quantity at 0.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("null")]
    [InlineData("\"500\"")]
    [InlineData("[500]")]
    [InlineData("{\"quantity\":")]
    public void Other_values_are_refused(string? raw)
    {
        Assert.False(CoinInputs.TryRead(raw, out var transaction));
        Assert.Equal(0, transaction.quantity);
    }
}
