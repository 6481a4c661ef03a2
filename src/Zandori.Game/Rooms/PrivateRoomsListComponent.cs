using Zandori.Game.Shell;

namespace Zandori.Game.Rooms;

/// <summary>
/// The room list window and play-now. The list is live while the window is open; entering a room (from a row,
/// after its password, from play-now or from a new room) hands it to the lobby through the main controller.
/// </summary>
public sealed class PrivateRoomsListComponent : ZandoriElement
{
    public RoomsListView? view;

    private RoomDirectory? directory;

    /// <summary>
    /// The signed-in player's room directory; null before sign-in. Each sign-in opens a new tree session, so the
    /// directory is made again whenever the session changes, not only when the player does: a log-out and a sign-in
    /// with the same account must not leave it on the closed connection.
    /// </summary>
    public RoomDirectory? Directory
    {
        get
        {
            var session = (app.mainController.mDatabaseRef as Shell.Data.TreeClientGameTree)?.Client;
            if ((directory is null || directory.PlayerId != app.mainController.myPlayer.id || directory.Tree != session) && RoomsApp.Context(app) is { } ctx)
            {
                directory?.EndPrivateRoomsRefresh();
                directory = new RoomDirectory(ctx);
                directory.RoomChosen += OnRoomChosen;
                view?.Bind(directory);
            }

            return directory;
        }
    }

    internal void Wire()
    {
        if (view is null)
        {
            return;
        }

        view.CloseButton.Clicked += OnClosePrivateRoomsList;
        view.PlayNowButton.Clicked += OnPlayNow;
        view.NewRoomButton.Clicked += () =>
        {
            Directory?.EndPrivateRoomsRefresh();
            app.mainController.privateRoomsWindow.SetActive(false);
            app.mainController.OpenCreatePrivateRoomWindow();
        };
        view.Join = room => Directory?.OnJoin(room);
    }

    public void StartFillPrivateRoomsList()
    {
        Directory?.StartFillPrivateRoomsList();
        view?.ClearSearchInput();
    }

    /// <summary>Play-now from the main window or the room list.</summary>
    public void OnPlayNow()
    {
        if (Directory is not { } d)
        {
            return;
        }

        app.mainController.ShowLoading("Buscando partidas");
        d.OnPlayNow();
    }

    public void EnterRoom(string roomAndPassword) => Directory?.EnterRoom(roomAndPassword);

    /// <summary>The room passwords the signed-in player knows, shared by every room context of this application.</summary>
    public RoomKeyring Keys { get; } = new();

    public void OnClosePrivateRoomsList()
    {
        directory?.EndPrivateRoomsRefresh();
        app.mainController.privateRoomsWindow.SetActive(false);
        app.mainController.gameState = MainController.GameState.LoggedIn;
        StartRoutine(app.mainController.ChangeWindow());
    }

    private void OnRoomChosen(Globals.Room room, bool createWithBots)
    {
        directory?.EndPrivateRoomsRefresh();
        var main = app.mainController;
        main.currentRoom = room;
        app.newPrivateRoomComponent.isCreatingWithBots = createWithBots;
        main.mainWindow.SetActive(false);
        main.createPrivateRoomWindow.SetActive(false);
        StartRoutine(main.OpenPrivateRoomLobbyWindow());
    }

    protected override void OnDestroy() => directory?.EndPrivateRoomsRefresh();
}
