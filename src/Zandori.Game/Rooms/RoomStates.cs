using System.Globalization;

namespace Zandori.Game.Rooms;

/// <summary>
/// The values of a room's <c>state</c> node: the room's state machine, written only by the host's client. Some values
/// carry a count of seconds after a comma ("WaitingNextGame,15").
/// </summary>
public static class RoomStates
{
    public const string IN_LOBBY = "InLobby";
    public const string PREPARING_GAME = "PreparingGame";
    public const string GAME_START_COUNTDOWN = "GameStartCountdown";
    public const string IN_GAME = "InGame";
    public const string WAITING_NEXT_GAME = "WaitingNextGame";
    public const string WAITING_FULL_TABLE_GAME = "WaitingFullTableGame";
    public const string FULL_TABLE_GAME = "FullTableGame";
    public const string GAME_PAUSED = "GamePaused";
    public const string CHANGING_RULES = "ChangingRules";

    /// <summary>Seconds of the start countdown.</summary>
    public const int START_GAME_TIMER = 3;

    /// <summary>Seconds of the next-game countdown.</summary>
    public const int NEXT_GAME_TIMER = 15;

    /// <summary>Seconds of the countdown to the full-table phase.</summary>
    public const int FULL_TABLE_TIMER = 5;

    /// <summary>Far past the longest state the game writes ("WaitingFullTableGame,5").</summary>
    public const int MAX_STATE_LENGTH = 64;

    public static string WithCount(string state, int count) => state + "," + count.ToString(CultureInfo.InvariantCulture);

    public static string Paused(string reason) => GAME_PAUSED + "," + reason;

    /// <summary>The decimal count after the first comma, or -1 when there is none.</summary>
    public static int CountOf(string? state)
    {
        if (state is null)
        {
            return -1;
        }

        var comma = state.IndexOf(',', StringComparison.Ordinal);
        return comma >= 0 && int.TryParse(state.AsSpan(comma + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : -1;
    }

    /// <summary>The text after the first comma, or "" when there is none.</summary>
    public static string ArgumentOf(string? state)
    {
        if (state is null)
        {
            return string.Empty;
        }

        var comma = state.IndexOf(',', StringComparison.Ordinal);
        return comma >= 0 ? state[(comma + 1)..] : string.Empty;
    }

    /// <summary>
    /// A state as written by somebody else, in the form this client acts on: a countdown's count must be a whole
    /// number of seconds within its timer, any other argument a short word (letters, digits, commas), and the whole
    /// short; null for a state that is none of that (the room is broken). Null or "" reads as "".
    /// </summary>
    public static string? Read(string? state)
    {
        if (string.IsNullOrEmpty(state))
        {
            return string.Empty;
        }

        if (state.Length > MAX_STATE_LENGTH)
        {
            return null;
        }

        var comma = state.IndexOf(',', StringComparison.Ordinal);
        var name = comma < 0 ? state : state[..comma];
        var timer = name switch
        {
            GAME_START_COUNTDOWN => START_GAME_TIMER,
            WAITING_NEXT_GAME => NEXT_GAME_TIMER,
            WAITING_FULL_TABLE_GAME => FULL_TABLE_TIMER,
            _ => -1,
        };
        if (!IsWord(name, allowCommas: false))
        {
            return null;
        }

        if (timer >= 0)
        {
            var count = CountOf(state);
            return count >= 0 && count <= timer && comma >= 0 && state.IndexOf(',', comma + 1) < 0 ? WithCount(name, count) : null;
        }

        return comma < 0 || IsWord(state.AsSpan(comma + 1), allowCommas: true) ? state : null;
    }

    private static bool IsWord(ReadOnlySpan<char> text, bool allowCommas)
    {
        foreach (var c in text)
        {
            if (!char.IsAsciiLetterOrDigit(c) && !(allowCommas && c == ','))
            {
                return false;
            }
        }

        return text.Length > 0 || allowCommas;
    }

    public static bool IsPlaying(string? state) => state is not null && state.Contains(IN_GAME, StringComparison.Ordinal);
}
