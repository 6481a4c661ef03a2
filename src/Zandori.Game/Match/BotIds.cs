using System.Globalization;

namespace Zandori.Game.Match;

/// <summary>
/// A bot's id in a room: "Bot_" + the host's player id + "_" + the difficulty (decimal) + "_" + the bot's record key.
/// Every part of the game recognises a bot by the prefix "Bot_"; the difficulty is the third field of the id split at
/// "_", so it reads back only while host ids hold no "_" (the bot's own key may).
/// </summary>
public static class BotIds
{
    /// <summary>The prefix of every bot id.</summary>
    public const string PREFIX = "Bot_";

    /// <summary>The id of a bot of <paramref name="hostId"/>'s room.</summary>
    public static string Make(string hostId, int difficulty, string botKey)
    {
        ArgumentException.ThrowIfNullOrEmpty(hostId);
        ArgumentException.ThrowIfNullOrEmpty(botKey);
        ArgumentOutOfRangeException.ThrowIfNegative(difficulty);
        return PREFIX + hostId + "_" + difficulty.ToString(CultureInfo.InvariantCulture) + "_" + botKey;
    }

    /// <summary>True when <paramref name="playerId"/> is a bot's id.</summary>
    public static bool IsBot(string? playerId) => playerId is not null && playerId.StartsWith(PREFIX, StringComparison.Ordinal);

    /// <summary>The difficulty field of a bot id; false when the id is not a bot's or the field is not a number.</summary>
    public static bool TryGetDifficulty(string? playerId, out int difficulty)
    {
        difficulty = 0;
        if (!IsBot(playerId))
        {
            return false;
        }

        var fields = playerId!.Split('_');
        return fields.Length >= 3 && int.TryParse(fields[2], NumberStyles.None, CultureInfo.InvariantCulture, out difficulty);
    }

    /// <summary>The name shown for a bot in the players list: "Bot_" followed by the id's last two characters.</summary>
    public static string DisplayName(string playerId)
    {
        ArgumentNullException.ThrowIfNull(playerId);
        return PREFIX + (playerId.Length <= 2 ? playerId : playerId[^2..]);
    }
}
