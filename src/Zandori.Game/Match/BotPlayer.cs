using Zandori.Engine.Routines;

namespace Zandori.Game.Match;

/// <summary>
/// A simulated player on the host's client: a real seat in the room, a few random tables, a look at them every
/// <see cref="EyeSpeed"/> × cantada speed seconds. Main thread only; its play loop is run by the host.
/// </summary>
public sealed class BotPlayer
{
    public BotPlayer(int id, int dificulty, string fbKey, string botPlayerId, IReadOnlyList<PlayTable> tables, float eyeSpeed)
    {
        Id = id;
        Dificulty = dificulty;
        FbKey = fbKey;
        BotPlayerId = botPlayerId;
        Tables = tables;
        EyeSpeed = eyeSpeed;
    }

    public int Id { get; }

    /// <summary>"Bot_" + the creation number.</summary>
    public string MyName => BotIds.PREFIX + Id;

    public int Dificulty { get; }

    /// <summary>The bot's key under the room's <c>playersIdList</c>.</summary>
    public string FbKey { get; }

    public string BotPlayerId { get; }

    public IReadOnlyList<PlayTable> Tables { get; }

    public float EyeSpeed { get; }

    public (int Count, int Ties) LastWinningTable { get; set; }

    public int VictoryIndex { get; set; } = -1;

    public PlayTable? LastPlayedTable { get; set; }

    public RoutineHandle? PlayRoutine { get; set; }

    /// <summary>The claim this bot is waiting to shout, if any.</summary>
    public RoutineHandle? ClaimRoutine { get; set; }

    public void ResetTables()
    {
        foreach (var t in Tables)
        {
            t.ResetTable();
        }

        LastWinningTable = (0, 0);
        VictoryIndex = -1;
        LastPlayedTable = null;
    }
}
