namespace Zandori.Game.Match;

/// <summary>The room's win streak after a game: the winner's new streak and the emblem it earns.</summary>
public static class WinStreak
{
    public const string WIN_STREAK = "WinStreak";

    public const string STREAK_KILLER = "StreakKiller";

    /// <summary>Winning three in a row earns the streak emblem; breaking a streak of three or more earns the killer's.</summary>
    public const int STREAK_LENGTH = 3;

    public static (int Streak, string Emblem) Next(string lastWinnerId, int lastWinStreak, string winnerId)
    {
        if (lastWinnerId != winnerId)
        {
            return (1, lastWinStreak >= STREAK_LENGTH ? STREAK_KILLER : string.Empty);
        }

        var streak = lastWinStreak + 1;
        return (streak, streak >= STREAK_LENGTH ? WIN_STREAK : string.Empty);
    }
}
