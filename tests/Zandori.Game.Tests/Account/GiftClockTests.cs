/*
 * Checks the countdown arithmetic with no client or server, by giving the clock fixed times and
 * calling Tick by hand. Set takes the current time, the last minute gift and the last daily gift,
 * in that order, as Unix milliseconds. Once a gift falls due it stays pending until Set supplies
 * new times and Refreshed names the field that changed, so the tests make those two calls
 * together.
 */
using Zandori.Game.Account;

namespace Zandori.Game.Tests.Account;

/// <summary>The gift clock on its own: texts, due gifts and the pending flags, one tick per second.</summary>
public sealed class GiftClockTests
{
    private static readonly DateTime Start = new(2026, 12, 24, 18, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// The text shows 14:59 less the time elapsed: 354 s of 899 leaves 545, or 09:05. A negative
    /// elapsed time counts as zero, and one past the end stops at 00:00.
    /// </summary>
    [Theory]
    [InlineData(0, "Regalo chico en: 14:59")]
    [InlineData((14 * 60) + 58, "Regalo chico en: 00:01")]
    [InlineData((5 * 60) + 54, "Regalo chico en: 09:05")]
    [InlineData(3 * 3600, "Regalo chico en: 00:00")]
    [InlineData(-30, "Regalo chico en: 14:59")]
    public void The_minute_countdown_pads_its_digits_and_never_reads_past_its_end(int elapsedSeconds, string text) =>
        Assert.Equal(text, GiftClock.MinuteText(TimeSpan.FromSeconds(elapsedSeconds)));

    /// <summary>
    /// The same rule from 23:59:59: 7261 s of 86399 leaves 79138, or 21:58:58.
    /// </summary>
    [Theory]
    [InlineData(0, "Regalo diario en: 23:59:59")]
    [InlineData((2 * 3600) + 61, "Regalo diario en: 21:58:58")]
    [InlineData(3 * 86400, "Regalo diario en: 00:00:00")]
    public void The_daily_countdown_counts_down_a_day(int elapsedSeconds, string text) =>
        Assert.Equal(text, GiftClock.DailyText(TimeSpan.FromSeconds(elapsedSeconds)));

    [Fact]
    public void The_minute_gift_falls_due_two_ticks_after_one_second_is_left_and_once_until_refreshed()
    {
        // The first tick reads the 898 s given here, the second 899 and the third 900, which is
        // when the gift falls due.
        var clock = At(minuteAgo: TimeSpan.FromSeconds((14 * 60) + 58), dailyAgo: TimeSpan.FromHours(1));
        Assert.Equal("Regalo chico en: 00:01", clock.Tick().MinuteText);
        Assert.Equal("Regalo chico en: 00:00", clock.Tick().MinuteText);
        var due = clock.Tick();
        Assert.True(due.MinuteDue);
        Assert.Equal("Regalo chico en: YA!", due.MinuteText);
        Assert.All(Enumerable.Range(0, 100).Select(_ => clock.Tick()), t => Assert.False(t.MinuteDue));

        // The stamp's times come back: the countdown starts again from the gift.
        var gift = clock.current_dt;
        clock.Set(Ms(gift), Ms(gift), Ms(Start.AddHours(-1)));
        clock.Refreshed("lastMinutesGiftDateTime");
        Assert.Equal("Regalo chico en: 14:59", clock.Tick().MinuteText);
    }

    [Fact]
    public void The_daily_gift_is_announced_once_in_24_hours_and_at_once_for_a_new_player()
    {
        // A new player's daily time is long past: the first tick announces it.
        var clock = new GiftClock();
        clock.Set(Ms(Start), Ms(Start), 1);
        var announcements = new List<int>();
        // The loop stops at 172790 ticks, before a third announcement at 172802 could come.
        for (var second = 0; second < (2 * 86400) - 10; second++)
        {
            var tick = clock.Tick();
            if (tick.DailyDue)
            {
                Assert.Equal("Regalo diario en: YA!", tick.DailyText);
                announcements.Add(second);

                // The stamp's refresh restarts the countdown from the server's time of the stamp.
                var stamp = Ms(clock.current_dt);
                // Set replaces all three times, so the minute gift's own time is passed back
                // unchanged; the minute branch below does the same for the daily one.
                clock.Set(stamp, Ms(clock.minutes_dt), stamp);
                clock.Refreshed("lastDailyGiftDateTime");
            }

            if (tick.MinuteDue)
            {
                var stamp = Ms(clock.current_dt);
                clock.Set(stamp, stamp, Ms(clock.daily_dt));
                clock.Refreshed("lastMinutesGiftDateTime");
            }
        }

        // The tick after a stamp reads zero elapsed, so 86400 s is reached 86401 ticks after the
        // announcement.
        Assert.Equal([0, 86401], announcements);
    }

    private static GiftClock At(TimeSpan minuteAgo, TimeSpan dailyAgo)
    {
        var clock = new GiftClock();
        clock.Set(Ms(Start), Ms(Start - minuteAgo), Ms(Start - dailyAgo));
        return clock;
    }

    private static long Ms(DateTime utc) => (long)(utc - DateTime.UnixEpoch).TotalMilliseconds;
}
