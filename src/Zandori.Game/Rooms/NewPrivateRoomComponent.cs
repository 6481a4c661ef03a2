using Zandori.Engine.Logging;
using Zandori.Game.Shell;

namespace Zandori.Game.Rooms;

/// <summary>The rules editor of a new room or of the current room's rules; it comes with the rooms work.</summary>
public sealed class NewPrivateRoomComponent : ZandoriElement
{
    /// <summary>True while the rules of the current room are being changed (the back key then does not close).</summary>
    public bool isEditing;

    /// <summary>Engine time at which this player began hosting, in seconds.</summary>
    public double hostingInitTime;

    /// <summary>Prepares the editor for a new room.</summary>
    public void InitNewPrivateRoom() => Log.Message("New room editor: not built yet.");

    /// <summary>Closes the editor and returns to the main window.</summary>
    public void OnCloseCreatePrivateRoom()
    {
        app.mainController.createPrivateRoomWindow.SetActive(false);
        app.mainController.gameState = MainController.GameState.LoggedIn;
        StartRoutine(app.mainController.ChangeWindow());
    }
}
