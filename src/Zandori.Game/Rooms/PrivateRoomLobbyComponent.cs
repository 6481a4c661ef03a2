using System.Numerics;
using Zandori.Engine.Logging;
using Zandori.Engine.Scene;
using Zandori.Game.Shell;

namespace Zandori.Game.Rooms;

/// <summary>
/// The room lobby; it comes with the rooms work. The shell uses its window position (pulled down over the game at
/// y = 0), its table-selection panel and its exit prompt.
/// </summary>
public sealed class PrivateRoomLobbyComponent : ZandoriElement
{
    /// <summary>Distance the lobby moves up when hidden over the game.</summary>
    public const float HIDDEN_OFFSET = -1920;

    public Node tableSelectionPanel = null!;
    public Node hideLobbyButton = null!;

    /// <summary>The lobby window's transform: y = 0 pulled down, <see cref="HIDDEN_OFFSET"/> hidden.</summary>
    public RectTransform lobbyWindowRectT = null!;

    /// <summary>Starts the lobby's listeners.</summary>
    public void StartRefreshPrivateRoomPlayerList() => Log.Message("Lobby: not built yet.");

    /// <summary>Pulls the lobby down over the game (true) or hides it above the screen (false).</summary>
    public void OnShowHideLobbyWindow(bool show) =>
        lobbyWindowRectT.AnchoredPosition = new Vector2(lobbyWindowRectT.AnchoredPosition.X, show ? 0 : HIDDEN_OFFSET);

    /// <summary>Confirms the tables chosen and closes the selection panel.</summary>
    public void OnConfirmTableSelection() => tableSelectionPanel.SetActive(false);

    /// <summary>Asks whether to leave the room.</summary>
    public void OnExitPrivateRoom() =>
        app.promptComponent.ShowPrompt("Abandonar mesa", "¿Seguro que desea abandonar la mesa?", Globals.PromptType.YesNoMessage, "ExitPrivateRoom,", Globals.PromptColors.Yellow);

    /// <summary>Takes a player out of the room.</summary>
    public void OnKickPlayer(string key) => Log.Message("KickPlayer: not built yet.");

    /// <summary>Takes a bot out of the room.</summary>
    public void DestroyBot(string key) => Log.Message("RemoveBot: not built yet.");

    /// <summary>Closes the lobby.</summary>
    public void ClosePrivateRoomLobby()
    {
        app.mainController.privateRoomLobbyWindow.SetActive(false);
        app.mainController.gameState = MainController.GameState.LoggedIn;
        StartRoutine(app.mainController.ChangeWindow());
    }
}
