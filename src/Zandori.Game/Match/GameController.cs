using System.Collections;
using Zandori.Engine.Logging;
using Zandori.Game.Shell;

namespace Zandori.Game.Match;

/// <summary>
/// The match in the application: the game screen, bound to the seat whose game runs. The game itself (listeners,
/// resets, the host's countdowns and caller) is run by the seat on the room's state; the shell reads and resets the
/// streak fields.
/// </summary>
public sealed partial class GameController : ZandoriElement
{
    public int lastWinStreak;
    public string lastWinnerId = string.Empty;
    public Dictionary<string, Globals.Winner> lastWinners = [];

    /// <summary>The game screen; the lobby binds it to the seat whose game runs.</summary>
    public GameScreen? gameScreen;

    /// <summary>After a balance change: a player who can no longer pay his tables chooses again.</summary>
    public void CheckYourBet()
    {
        if (app.privateRoomLobbyComponent.Seat is { GameInitialized: true } seat
            && app.mainController.myPlayer.coins < Settlement.Stake(seat.Room.betPerTable, seat.SelectedTables.Count))
        {
            Log.Message("Checking your bet!");
            seat.UnselectAllTables();

            app.privateRoomLobbyComponent.OpenTableSelectionPanel_FromGame();
        }
    }

    /// <summary>The main state became <c>Playing</c>: the game screen shows the seat's game.</summary>
    public IEnumerator InitGame(bool firstGame)
    {
        if (app.privateRoomLobbyComponent.Seat is { } seat)
        {
            gameScreen?.Bind(seat);
        }

        yield break;
    }

    /// <summary>Leaving during a stay; the lobby's closing removes the seat or the room and tears the seat down.</summary>
    public void ExitPrivateRoom() => Log.Message("Leaving the game screen");
}
