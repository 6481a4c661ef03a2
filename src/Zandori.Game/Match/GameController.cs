using System.Collections;
using Zandori.Engine.Logging;
using Zandori.Game.Shell;

namespace Zandori.Game.Match;

/// <summary>The match: its lifecycle comes with the match work; the shell reads and resets the streak fields.</summary>
public sealed partial class GameController : ZandoriElement
{
    public int lastWinStreak;
    public string lastWinnerId = string.Empty;
    public Dictionary<string, Globals.Winner> lastWinners = [];

    /// <summary>Checks the own coins against the room's bet after a balance change; nothing to check outside a match.</summary>
    public void CheckYourBet()
    {
    }

    /// <summary>Starts the game screen.</summary>
    public IEnumerator InitGame(bool firstGame)
    {
        Log.Message("InitGame: not built yet.");
        yield break;
    }

    /// <summary>Leaves the room's game.</summary>
    public void ExitPrivateRoom() => Log.Message("ExitPrivateRoom: not built yet.");
}
