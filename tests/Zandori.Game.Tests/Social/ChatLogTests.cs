/*
 * Checks the chat's log as plain data, with no server or client. Messages go in under their keys,
 * and the log hands back lines sorted by time with flags that say which show a name, a photo or a
 * status. The remaining cases cover the numbers and texts derived from it: the unread count, its
 * badge and a message's time. Lines are computed for one viewer, whose id decides which of them
 * are his own.
 */
using Zandori.Game.Shell;
using Zandori.Game.Social;

namespace Zandori.Game.Tests.Social;

public sealed class ChatLogTests
{
    private static Globals.ChatMessage M(string sender, string text, long at) => new() { playerId = sender, playerName = sender, message = text, timestamp = at };

    [Fact]
    public void A_run_of_one_sender_shows_the_name_on_its_first_line_and_the_photo_on_its_last_and_a_status_line_breaks_it()
    {
        var log = new ChatLog();
        // Added first but stamped 50, so it must move behind the lines stamped 10 to 40 and still
        // stay ahead of k6, which has the same time.
        log.Add("k5", M("ana", "después", 50));
        log.Add("k1", M("beto", "uno", 10));
        log.Add("k2", M("beto", "dos", 20));
        log.Add("k3", M("beto", "tres", 30));
        log.Add("k4", M("beto", ChatLog.OFFLINE, 40));
        log.Add("k6", M("beto", "cuatro", 50));
        log.Add("k7", M("me", "mío", 60));

        var lines = log.Lines("me");

        // Equal times keep their order of arrival (k5 before k6).
        Assert.Equal(["k1", "k2", "k3", "k4", "k5", "k6", "k7"], lines.Select(l => l.Key));
        // Names appear on k1, which opens beto's run, on k5, and on k6, where beto returns after
        // ana. The status line k4 and the viewer's own k7 have neither name nor photo; k3 gets the
        // photo because k4 ends the run.
        Assert.Equal([true, false, false, false, true, true, false], lines.Select(l => l.ShowName));
        Assert.Equal([false, false, true, false, true, true, false], lines.Select(l => l.ShowPhoto));
        Assert.Equal([false, false, false, true, false, false, false], lines.Select(l => l.IsStatus));
        Assert.True(lines[^1].IsOwn);
        Assert.Equal("k1", log.OldestKey);
    }

    [Theory]
    [InlineData(null, 5)]       // never opened: every message is unread
    [InlineData("gone", 5)]     // the last one seen was trimmed away
    [InlineData("k2", 1)]       // two after the last seen: one (the own departure line is not news)
    [InlineData("k3", 0)]
    [InlineData("k4", 0)]
    public void The_unread_count_is_one_less_than_the_messages_after_the_last_one_seen(string? lastSeen, int unread)
    {
        // Keys run from k0 to k4. After k2 come two messages, giving 2 - 1 = 1; after k4 come
        // none, and the count stays at 0 instead of falling to -1. A null or unknown key takes
        // nothing off the five.
        var log = new ChatLog();
        for (var i = 0; i < 5; i++)
        {
            log.Add("k" + i, M("ana", "hola", i));
        }

        Assert.Equal(unread, log.Unread(lastSeen));
    }

    [Theory]
    [InlineData(0, "0")]
    [InlineData(98, "98")]
    [InlineData(99, "99+")]
    [InlineData(1500, "99+")]
    public void The_badge_shows_the_count_up_to_98_then_99_plus(int count, string text) => Assert.Equal(text, ChatLog.CountText(count));

    [Fact]
    public void A_line_sent_at_18_05_utc_shows_06_05_pm_whatever_the_local_zone() =>
        Assert.Equal("23/12/2025 06:05 PM", ChatLog.DateTimeText(new DateTimeOffset(2025, 12, 23, 18, 5, 0, TimeSpan.Zero).ToUnixTimeMilliseconds()));
}
