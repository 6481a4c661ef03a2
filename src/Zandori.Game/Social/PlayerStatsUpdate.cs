using Zandori.Game.Shell;

namespace Zandori.Game.Social;

/// <summary>
/// The keys of the multi-path update of <c>PlayerStats/&lt;playerId&gt;</c> that adds a statistics report to the
/// stored record: each counter the report raises is written as stored + reported, and a reported streak replaces the
/// stored one. Keys come in a fixed order and only for fields the report makes positive.
/// </summary>
public static class PlayerStatsUpdate
{
    /// <summary>The update's keys ("/playedGames", ...) and values (long, float or int, as the record field).</summary>
    public static List<KeyValuePair<string, object>> Build(Globals.PlayerStats stored, Globals.PlayerStats reported)
    {
        ArgumentNullException.ThrowIfNull(stored);
        ArgumentNullException.ThrowIfNull(reported);
        var update = new List<KeyValuePair<string, object>>();
        if (reported.abandonedGame > 0)
        {
            Add(update, nameof(Globals.PlayerStats.abandonedGame), stored.abandonedGame + reported.abandonedGame);
        }

        if (reported.hostTime > 0)
        {
            Add(update, nameof(Globals.PlayerStats.hostTime), stored.hostTime + reported.hostTime);
        }

        if (reported.level > 0)
        {
            Add(update, nameof(Globals.PlayerStats.level), stored.level + reported.level);
        }

        if (reported.playedGames > 0)
        {
            Add(update, nameof(Globals.PlayerStats.playedGames), stored.playedGames + reported.playedGames);
        }

        if (reported.totalCoinsEarned > 0)
        {
            Add(update, nameof(Globals.PlayerStats.totalCoinsEarned), stored.totalCoinsEarned + reported.totalCoinsEarned);
        }

        if (reported.totalExperience > 0)
        {
            Add(update, nameof(Globals.PlayerStats.totalExperience), stored.totalExperience + reported.totalExperience);
        }

        if (reported.wonGames > 0)
        {
            Add(update, nameof(Globals.PlayerStats.wonGames), stored.wonGames + reported.wonGames);
        }

        if (reported.maxStreak > 0)
        {
            Add(update, nameof(Globals.PlayerStats.maxStreak), reported.maxStreak);
        }

        return update;
    }

    private static void Add(List<KeyValuePair<string, object>> update, string field, object value) =>
        update.Add(new KeyValuePair<string, object>(TreePaths.UpdateKey(field), value));
}
