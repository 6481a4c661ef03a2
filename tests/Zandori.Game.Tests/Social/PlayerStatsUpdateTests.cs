/*
 * Checks how a report of new results is merged with stored statistics into a list of path and
 * value pairs to write. Fields the report leaves at zero produce no pair, and the pairs keep a
 * fixed order.
 */
using Zandori.Game.Shell;
using Zandori.Game.Social;

namespace Zandori.Game.Tests.Social;

public class PlayerStatsUpdateTests
{
    [Fact]
    public void A_victory_report_writes_only_the_fields_it_raises()
    {
        var stored = new Globals.PlayerStats { playedGames = 4, wonGames = 1, totalExperience = 20.5f, level = 3 };
        var report = new Globals.PlayerStats { playedGames = 1, wonGames = 1, totalExperience = 10 };

        var update = PlayerStatsUpdate.Build(stored, report);

        Assert.Equal(["/playedGames", "/totalExperience", "/wonGames"], update.Select(u => u.Key));
        // Values are the new totals, not the increments: 4 + 1 games, 20.5 + 10 experience, 1 + 1
        // wins. The stored level 3 is absent because the report carries none.
        Assert.Equal([5L, 30.5f, 2L], update.Select(u => u.Value));
    }

    [Fact]
    public void Every_field_comes_in_order_and_the_streak_replaces_the_stored_one()
    {
        var stored = new Globals.PlayerStats { abandonedGame = 1, hostTime = 10, level = 2, playedGames = 3, totalCoinsEarned = 100, totalExperience = 5, wonGames = 1, maxStreak = 7 };
        var report = new Globals.PlayerStats { abandonedGame = 1, hostTime = 2.5f, level = 1, playedGames = 1, totalCoinsEarned = 50, totalExperience = 1, wonGames = 1, maxStreak = 3 };

        var update = PlayerStatsUpdate.Build(stored, report);

        Assert.Equal(
            ["/abandonedGame", "/hostTime", "/level", "/playedGames", "/totalCoinsEarned", "/totalExperience", "/wonGames", "/maxStreak"],
            update.Select(u => u.Key));
        // Every field is a sum except the last: the streak becomes 3 although 7 was stored. The
        // literal types count too, with level an int and the other whole numbers long.
        Assert.Equal([2L, 12.5f, 3, 4L, 150L, 6f, 2L, 3L], update.Select(u => u.Value));
    }

    [Fact]
    public void An_empty_report_builds_an_empty_update()
    {
        Assert.Empty(PlayerStatsUpdate.Build(new Globals.PlayerStats { playedGames = 9 }, new Globals.PlayerStats()));
    }
}
