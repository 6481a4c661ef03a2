/*
 * Pins the rounding of halves and the conversion of a date to whole seconds since 1970.
 */
using Zandori.Game.Shell;

namespace Zandori.Game.Tests.Shell;

public class ToolsTests
{
    /// <summary>
    /// 2.5 is the telling row: .NET's default rounding to even would give 2.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 3f)]
    [InlineData(-2.5f, -3f)]
    [InlineData(-0.4f, 0f)]
    [InlineData(0.4f, 0f)]
    [InlineData(1.5f, 2f)]
    [InlineData(-1.6f, -2f)]
    [InlineData(7f, 7f)]
    public void Round_takes_halves_away_from_zero(float number, float expected)
    {
        Assert.Equal(expected, Tools.Round(number));
    }

    /// <summary>
    /// Half a second before 1970 gives 0 and 1.5 seconds before gives -1, where rounding down would
    /// give -1 and -2.
    /// </summary>
    [Theory]
    [InlineData("1970-01-01T00:00:00.0000000", 0L)]
    [InlineData("1969-12-31T23:59:59.5000000", 0L)]
    [InlineData("1969-12-31T23:59:58.5000000", -1L)]
    [InlineData("1970-01-01T00:00:01.9990000", 1L)]
    [InlineData("2020-07-24T12:00:00.0000000", 1595592000L)]
    public void ConvertToTimestamp_counts_whole_seconds_truncated_toward_zero(string dateTime, long expected)
    {
        // The text has no offset, so the parsed value has an unspecified kind.
        var value = DateTime.Parse(dateTime, System.Globalization.CultureInfo.InvariantCulture);

        Assert.Equal(expected, Tools.ConvertToTimestamp(value));

        // The clock reading is taken as it stands, whatever the kind.
        Assert.Equal(expected, Tools.ConvertToTimestamp(DateTime.SpecifyKind(value, DateTimeKind.Local)));
        Assert.Equal(expected, Tools.ConvertToTimestamp(DateTime.SpecifyKind(value, DateTimeKind.Utc)));
    }
}
