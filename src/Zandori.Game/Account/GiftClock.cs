using System.Globalization;

namespace Zandori.Game.Account;

/// <summary>
/// The gift clock: the server's time at the last stamp, advanced one second per tick, against the last minute and
/// daily gift times (all UTC, all written by the server). Each tick gives the two countdown texts and says which
/// gifts fall due; a gift is due once, and stays given (<see cref="gotGift"/>) until the refreshed times are in place.
/// Plain state, main thread only.
/// </summary>
public sealed class GiftClock
{
    public const int GIFT_MINUTES = 15;

    /// <summary>The clock: the server time of the last stamp plus the ticks since.</summary>
    public DateTime current_dt;

    /// <summary>The last daily gift.</summary>
    public DateTime daily_dt;

    /// <summary>The last minute gift.</summary>
    public DateTime minutes_dt;

    /// <summary>[0] the minute gift, [1] the daily gift was given and its new time is not yet in place.</summary>
    public bool[] gotGift = [false, false];

    /// <summary>Sets the clock and both gift times from server timestamps (milliseconds since the Unix epoch).</summary>
    public void Set(long timestampCheck, long lastMinutesGift, long lastDailyGift)
    {
        current_dt = FromMs(timestampCheck);
        minutes_dt = FromMs(lastMinutesGift);
        daily_dt = FromMs(lastDailyGift);
    }

    /// <summary>The refreshed times of a stamp of <paramref name="stampedChild"/> are in place: that gift is no longer pending.</summary>
    public void Refreshed(string stampedChild)
    {
        switch (stampedChild)
        {
            case "lastMinutesGiftDateTime":
                gotGift[0] = false;
                break;
            case "lastDailyGiftDateTime":
                gotGift[1] = false;
                break;
        }
    }

    /// <summary>One second of the clock: the texts as of now, the gifts that fall due now; then the clock moves on.</summary>
    public GiftTick Tick()
    {
        var sinceMinute = current_dt - minutes_dt;
        var sinceDaily = current_dt - daily_dt;
        var minuteDue = sinceMinute >= TimeSpan.FromMinutes(GIFT_MINUTES) && !gotGift[0];
        var dailyDue = sinceDaily >= TimeSpan.FromDays(1) && !gotGift[1];
        var minuteText = minuteDue ? "Regalo chico en: YA!" : MinuteText(sinceMinute);
        var dailyText = dailyDue ? "Regalo diario en: YA!" : DailyText(sinceDaily);
        gotGift[0] |= minuteDue;
        gotGift[1] |= dailyDue;
        current_dt = current_dt.AddSeconds(1);
        return new GiftTick(minuteText, dailyText, minuteDue, dailyDue);
    }

    /// <summary>"Regalo chico en: MM:SS", counting down from 14:59 by the minutes and seconds of <paramref name="elapsed"/>.</summary>
    public static string MinuteText(TimeSpan elapsed)
    {
        var e = Clamp(elapsed, TimeSpan.FromMinutes(GIFT_MINUTES));
        return "Regalo chico en: " + Two(GIFT_MINUTES - 1 - e.Minutes) + ":" + Two(59 - e.Seconds);
    }

    /// <summary>"Regalo diario en: HH:MM:SS", counting down from 23:59:59 by the parts of <paramref name="elapsed"/>.</summary>
    public static string DailyText(TimeSpan elapsed)
    {
        var e = Clamp(elapsed, TimeSpan.FromDays(1));
        return "Regalo diario en: " + Two(23 - e.Hours) + ":" + Two(59 - e.Minutes) + ":" + Two(59 - e.Seconds);
    }

    /// <summary>The UTC date-time of a server timestamp in milliseconds since the Unix epoch.</summary>
    public static DateTime FromMs(long ms) =>
        DateTime.UnixEpoch.AddMilliseconds(Math.Clamp(ms, 0, (long)(DateTime.MaxValue - DateTime.UnixEpoch).TotalMilliseconds));

    // A gift time after the clock reads as the full countdown; an interval already over (a gift given, its new time
    // not yet in place) reads as 00:00 rather than as the parts of a longer time.
    private static TimeSpan Clamp(TimeSpan elapsed, TimeSpan interval) =>
        elapsed < TimeSpan.Zero ? TimeSpan.Zero : elapsed >= interval ? interval - TimeSpan.FromTicks(1) : elapsed;

    private static string Two(int n) => n < 10 ? "0" + n.ToString(CultureInfo.InvariantCulture) : n.ToString(CultureInfo.InvariantCulture);
}
