using Zandori.Engine.Logging;
using Zandori.Game.Shell;

namespace Zandori.Game.Rooms;

/// <summary>The room list; it comes with the rooms work.</summary>
public sealed class PrivateRoomsListComponent : ZandoriElement
{
    /// <summary>Starts filling the list.</summary>
    public void StartFillPrivateRoomsList() => Log.Message("Room list: not built yet.");

    /// <summary>Enters a room: "roomId,password".</summary>
    public void EnterRoom(string roomAndPassword) => Log.Message("EnterRoom: not built yet.");

    /// <summary>Closes the list and returns to the main window.</summary>
    public void OnClosePrivateRoomsList()
    {
        app.mainController.privateRoomsWindow.SetActive(false);
        app.mainController.gameState = MainController.GameState.LoggedIn;
        StartRoutine(app.mainController.ChangeWindow());
    }
}
