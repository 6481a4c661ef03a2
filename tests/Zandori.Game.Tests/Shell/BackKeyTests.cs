using Zandori.Engine.Scene;
using Zandori.Game.Rooms;
using Zandori.Game.Shell;
using Zandori.Game.Tests.Support;

namespace Zandori.Game.Tests.Shell;

[Collection(GameServerCollection.Name)]
public sealed class BackKeyTests(GameServerFixture server)
{
    [Fact]
    public async Task Each_row_of_the_back_key_table_acts_first_and_alone()
    {
        await using var client = TestClient.Start(server);
        client.SignUp(server.NewEmail());
        var app = client.App;
        var main = client.Main;
        var lobby = app.privateRoomLobbyComponent;

        // A window that the row closes: shown before the press, hidden after it, nothing else opened.
        (string Row, Node Window)[] closing =
        [
            ("send coins", app.sendCoinsComponent.view.Window),
            ("friend search", app.friendsComponent.searchiendPanel),
            ("global chat", app.globalChatComponent.globalChatWindow),
            ("friends", app.friendsComponent.friendsWindow),
            ("profile", main.profileWindow),
            ("rankings", app.rankingComponent.rankingsPanel),
            ("table builder", main.tableBuilderWindow),
            ("rules editor", main.createPrivateRoomWindow),
            ("game notifications", app.gameNotificationsComponent.gameNotificationsWindow),
            ("table selection", lobby.tableSelectionPanel),
            ("room list", main.privateRoomsWindow),
        ];
        foreach (var (row, window) in closing)
        {
            ShowWithParents(window);
            client.Back();
            Assert.False(window.ActiveSelf, row);
            Assert.False(client.Prompt.promptPanel.ActiveSelf, row);
        }

        // The prompt goes first: one press cancels it and leaves the profile open.
        main.profileWindow.SetActive(true);
        app.promptComponent.ShowPrompt("T", "M", Globals.PromptType.YesNoMessage, "RemoveFriend,x", Globals.PromptColors.Red);
        client.Back();
        Assert.False(client.Prompt.promptPanel.ActiveSelf);
        Assert.True(main.profileWindow.ActiveSelf);
        main.profileWindow.SetActive(false);

        // Nothing happens while the loading panel or the tutorial is shown.
        foreach (var blocker in new[] { main.loadingPanel, main.tutorialPanel })
        {
            blocker.SetActive(true);
            client.Back();
            Assert.False(client.Prompt.promptPanel.ActiveSelf);
            blocker.SetActive(false);
        }

        // Editing the current room's rules, the key cancels the edit: the editor closes and nothing offers to close the room.
        main.createPrivateRoomWindow.SetActive(true);
        app.newPrivateRoomComponent.isEditing = true;
        client.Back();
        Assert.False(main.createPrivateRoomWindow.ActiveSelf);
        Assert.False(client.Prompt.promptPanel.ActiveSelf);
        app.newPrivateRoomComponent.isEditing = false;

        // Playing: a lobby pulled down over the game is hidden; a hidden one makes the key do nothing.
        main.gameState = MainController.GameState.Playing;
        main.privateRoomLobbyWindow.SetActive(true);
        lobby.OnShowHideLobbyWindow(true);
        client.Back();
        client.WaitForSlides();
        Assert.Equal(PrivateRoomLobbyComponent.HIDDEN_OFFSET, lobby.lobbyWindowRectT.AnchoredPosition.Y);
        client.Back();
        Assert.False(client.Prompt.promptPanel.ActiveSelf);
        Assert.Equal(PrivateRoomLobbyComponent.HIDDEN_OFFSET, lobby.lobbyWindowRectT.AnchoredPosition.Y);

        // In the lobby the key asks to leave the room.
        main.gameState = MainController.GameState.InLobby;
        client.Back();
        Assert.True(client.PromptShows("Abandonar mesa"));
        client.Back();
        main.privateRoomLobbyWindow.SetActive(false);

        // In the main window with nothing open it asks to close the game.
        main.gameState = MainController.GameState.LoggedIn;
        client.Back();
        Assert.True(client.PromptShows("Cerrar juego"));
        Assert.Equal("¿Desea salir de la aplicación?", client.Prompt.messageText.Content);
        Assert.Equal("CloseGame", client.Prompt.args);
        client.Back();
        Assert.False(client.Platform.QuitRequested);
    }

    private static void ShowWithParents(Node node)
    {
        for (var n = node; n is not null; n = n.Parent)
        {
            n.SetActive(true);
        }
    }
}
