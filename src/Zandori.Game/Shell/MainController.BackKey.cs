/*
 * Polls the scene's input in Update and turns a back-key press into at most one action. OnBackKey
 * keeps no state of its own: it tests which panels are active in the hierarchy, then falls back on
 * gameState when none of the listed windows is open. Closing is mostly left to the component
 * behind the window. The order of the tests is the priority, so a window that can open over
 * another must be tested before it.
 */
namespace Zandori.Game.Shell;

// The back key (Escape): the first matching row of the table acts, the rest are skipped.
public sealed partial class MainController
{
    /// <inheritdoc />
    protected override void Update()
    {
        if (!Scene.Input.BackKeyPressed)
        {
            return;
        }

        OnBackKey();
    }

    /// <summary>Answers one press of the back key.</summary>
    public void OnBackKey()
    {
        // A full-screen video takes the back key too: it closes by its own button.
        if (tutorialPanel.ActiveInHierarchy || loadingPanel.ActiveInHierarchy || app.adsController.IsVideoShowing)
        {
            return;
        }

        // With a prompt open over the profile window, the first press cancels the prompt and only
        // a second one reaches the profile.
        if (app.promptComponent.promptPanel.ActiveInHierarchy)
        {
            app.promptComponent.OnCancelPrompt();
        }
        else if (app.sendCoinsComponent.view?.Window.ActiveInHierarchy == true)
        {
            // A view that is still null makes the test false, and the chain moves on.
            app.sendCoinsComponent.OnCloseSendCoinsWindow();
        }
        else if (app.friendsComponent.searchiendPanel.ActiveInHierarchy)
        {
            app.friendsComponent.searchiendPanel.SetActive(false);
        }
        else if (app.globalChatComponent.globalChatWindow.ActiveInHierarchy)
        {
            app.globalChatComponent.CloseGlobalWindow();
        }
        else if (app.friendsComponent.friendsWindow.ActiveInHierarchy)
        {
            app.friendsComponent.OnCloseFriendWindow();
        }
        else if (profileWindow.ActiveInHierarchy)
        {
            app.profileController.CloseProfileWindow();
        }
        else if (app.rankingComponent.rankingsPanel.ActiveInHierarchy)
        {
            app.rankingComponent.OnCloseRankings();
        }
        else if (tableBuilderWindow.ActiveInHierarchy)
        {
            app.tableBuilderComponent.OnCloseTableEditor();
        }
        else if (createPrivateRoomWindow.ActiveInHierarchy)
        {
            // Editing the current room's rules, the back key cancels the edit (the room resumes); it never closes the room.
            if (app.newPrivateRoomComponent.isEditing)
            {
                app.newPrivateRoomComponent.CancelRuleEditing();
            }
            else
            {
                app.newPrivateRoomComponent.OnCloseCreatePrivateRoom();
            }
        }
        else if (app.gameNotificationsComponent.gameNotificationsWindow.ActiveInHierarchy)
        {
            app.gameNotificationsComponent.CloseGameNotificationsWindow();
        }
        else if (app.privateRoomLobbyComponent.tableSelectionPanel.ActiveInHierarchy)
        {
            // The press leaves the selection through its confirm method, and being tested before
            // gameState it does not also exit the room.
            app.privateRoomLobbyComponent.OnConfirmTableSelection();
        }
        else if (privateRoomsWindow.ActiveInHierarchy)
        {
            app.privateRoomsListComponent.OnClosePrivateRoomsList();
        }
        else if (gameState == GameState.Playing)
        {
            // This test stays nested: joined to the Playing condition, a press with the lobby
            // hidden would fall through to the exit prompt instead of doing nothing.
            if (privateRoomLobbyWindow.ActiveInHierarchy && app.privateRoomLobbyComponent.IsLobbyShown)
            {
                app.privateRoomLobbyComponent.OnShowHideLobbyWindow(false);
            }
        }
        else if (gameState == GameState.InLobby)
        {
            app.privateRoomLobbyComponent.OnExitPrivateRoom();
        }
        else
        {
            // Reached before login or on the bare main window; it only asks, and nothing closes
            // here.
            app.promptComponent.ShowPrompt("Cerrar juego", "¿Desea salir de la aplicación?", Globals.PromptType.YesNoMessage, "CloseGame", Globals.PromptColors.Red);
        }
    }
}
