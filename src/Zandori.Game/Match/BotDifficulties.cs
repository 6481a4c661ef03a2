using Zandori.Engine.Rendering;

namespace Zandori.Game.Match;

/// <summary>The three bot difficulties: tables per bot, how often a bot looks at its tables, and the colour marking it.</summary>
public static class BotDifficulties
{
    /// <summary>The most bots the plus buttons allow in total.</summary>
    public const int MAX_BOTS_ALLOWED = 16;

    public static readonly IReadOnlyList<int> dificultyTableQtys = [4, 5, 6];

    /// <summary>Look interval per difficulty, as a fraction of the room's cantada speed.</summary>
    public static readonly IReadOnlyList<float> dificultyEyeSpeeds = [0.25f, 0.083f, 0.021f];

    /// <summary>The name of each difficulty as the bot window and the players list show it.</summary>
    public static readonly IReadOnlyList<string> dificultyNames = ["Fácil", "Normal", "Difícil"];

    public static readonly IReadOnlyList<Color> dificultyColors = [new(120, 200, 120), new(250, 190, 60), new(235, 80, 80)];

    public static Color GetDificultyColorFromBotId(string botId) =>
        BotIds.TryGetDifficulty(botId, out var d) && d < dificultyColors.Count ? dificultyColors[d] : Color.White;
}
