/*
 * Holds one RoomSeat at a time and carries its events to the windows, voice, photos, ads and
 * rewards. Wire connects the buttons, whose handlers look up the current Seat when clicked.
 * StartRefreshPrivateRoomPlayerList ends the previous seat, subscribes to a new one, binds the
 * view and only then starts it. From there Update drives the seat each frame, OnSeatChanged
 * applies its state to the application, and SeatEnded starts the teardown routine. Those last two
 * compare their seat with Seat, so a late event from an earlier visit cannot alter the windows of
 * the current one.
 */
using System.Collections;
using Zandori.Engine.Logging;
using Zandori.Engine.Scene;
using Zandori.Engine.UI;
using Zandori.Game.Match;
using Zandori.Game.Shell;

namespace Zandori.Game.Rooms;

/// <summary>
/// This client's seat in a room inside the application: it opens the seat on <c>currentRoom</c>, keeps the lobby
/// and game windows on it, moves the main state to <c>Playing</c> when the room's game reaches this client, and
/// returns to the main window when the seat ends.
/// </summary>
public sealed partial class PrivateRoomLobbyComponent : ZandoriElement
{
    /// <summary>
    /// Vertical anchored position of the lobby window when it is out of view; shown, it is at 0.
    /// </summary>
    public const float HIDDEN_OFFSET = -1920;

    public LobbyView? view;

    public BotWindowView? botWindow;

    public Node tableSelectionPanel = null!;

    public Node hideLobbyButton = null!;

    public RectTransform lobbyWindowRectT = null!;

    /// <summary>
    /// Set once per visit, so later seat changes do not close a loading panel that something else
    /// has opened.
    /// </summary>
    private bool loadingHidden;

    /// <summary>
    /// Still holds the old seat after a visit ends, since nothing here sets it back to null; test
    /// Ended as well as null to know whether a visit is live.
    /// </summary>
    public RoomSeat? Seat { get; private set; }

    /// <summary>
    /// Meant to run once: each call adds the handlers again, and a second one would make every
    /// click act twice.
    /// </summary>
    internal void Wire()
    {
        // Without a view the game screen's buttons further down are not connected either, so view
        // has to be assigned before this call.
        if (view is null)
        {
            return;
        }

        view.BotsButton.Clicked += () =>
        {
            if (Seat is { IsHost: true } seat)
            {
                botWindow?.OpenBotWindow(seat);
            }
        };
        view.RulesButton.Clicked += app.newPrivateRoomComponent.InitChangeCurrentRoomRules;
        // Only asks: the answer travels as a command with the key after a comma, such as
        // "KickPlayer,abc". The key is that of the seat record, not the player id, and a key with
        // no record gets the player's prompt.
        view.Kick = (key, name) =>
        {
            var bot = Seat?.PlayersByKey.TryGetValue(key, out var record) == true && BotIds.IsBot(record.playerId);
            if (bot)
            {
                app.promptComponent.ShowPrompt("RemoverBot", "¿Está seguro que desea remover al bot de la partida?", Globals.PromptType.YesNoMessage, "RemoveBot," + key, Globals.PromptColors.Yellow);
            }
            else
            {
                app.promptComponent.ShowPrompt("Sacar a jugador", "¿Está seguro que desea sacar al jugador " + TextCut.Line(name, 40) + " de la partida?", Globals.PromptType.YesNoMessage, "KickPlayer," + key, Globals.PromptColors.Red);
            }
        };
        view.ConfirmTablesButton.Clicked += () =>
        {
            // Before the game has reached this client there is no game screen to go back to, so
            // the lobby stays in place.
            if (app.mainController.gameState == MainController.GameState.Playing)
            {
                OnShowHideLobbyWindow(false);
            }
        };
        if (app.gameController.gameScreen is { } game)
        {
            game.TablesRequested += OpenTableSelectionPanel_FromGame;
            game.RulesButton.Clicked += app.newPrivateRoomComponent.InitChangeCurrentRoomRules;
        }
    }

    /// <summary>Enters <c>currentRoom</c> (the main controller calls it on entering <c>InLobby</c>).</summary>
    public void StartRefreshPrivateRoomPlayerList()
    {
        if (RoomsApp.Context(app) is not { } ctx)
        {
            Log.Error("Lobby: no signed-in player");
            return;
        }

        // The old seat ends before Seat is replaced. If that queues its teardown, the routine
        // wakes a frame later, finds another seat in place and leaves the new visit alone.
        Seat?.EndPrivateRoomPlayerRefresh();
        var seat = new RoomSeat(ctx, app.mainController.currentRoom, app.newPrivateRoomComponent.isCreatingWithBots);
        // The flag applies to one entry only; left set, the next room entered would also be opened
        // as created with bots.
        app.newPrivateRoomComponent.isCreatingWithBots = false;
        Seat = seat;
        // Streak bonuses are limited to wins seen in this room, so the count and the last rewarded
        // claim start afresh.
        ownWinsInRow = 0;
        streakRewardedFor = null;
        loadingHidden = false;
        seat.Changed += () => OnSeatChanged(seat);
        seat.SeatEnded += () => StartRoutine(EndPrivateRoomPlayerRefresh(seat));
        seat.Bubble += (type, text, playerId) => StartRoutine(app.notificationsController.ReceiveNotificationRoutine(type, BubblePicture(playerId), text, playerId));
        seat.ClaimAccepted += claim => AwardVictory(seat, claim);
        seat.StateSeen += app.adsController.Handle_RoomState;
        StartVoiceChat(seat);
        app.reactionsController.InitReactions(seat);
        // RequestPhotos skips ids that already have a listener, so those of the previous visit
        // have to go before the new seat reports its players.
        ClearPhotos();
        if (view is not null)
        {
            view.PhotoOf = PhotoOf;
            view.OpenProfile = (id, name) => app.globalChatComponent.OnOpenPlayerProfile(id, name, Globals.ProfileOrigin.Lobby);
        }

        if (app.gameController.gameScreen is { } game)
        {
            game.PhotoOf = PhotoOf;
            game.OpenProfile = (id, name) => app.globalChatComponent.OnOpenPlayerProfile(id, name, Globals.ProfileOrigin.WinnerPanel);
        }

        view?.Bind(seat);
        OnShowHideLobbyWindow(true);
        // Started last, when the handlers, voice, photos and view are ready for whatever the seat
        // reports first.
        seat.StartRefreshPrivateRoomPlayerList();
    }

    private void OnSeatChanged(RoomSeat seat)
    {
        if (Seat != seat || seat.Ended)
        {
            return;
        }

        var main = app.mainController;
        // The seat's room is copied on each change, so code reading currentRoom follows the seat.
        main.currentRoom = seat.Room;
        RequestPhotos(seat);
        if (seat.Registered && !loadingHidden)
        {
            loadingHidden = true;
            main.loadingPanel.SetActive(false);
        }

        // The state test keeps this to one pass per game entry. The screen is bound first, so it
        // already has its seat when the state becomes Playing.
        if (seat.GameInitialized && main.gameState != MainController.GameState.Playing)
        {
            app.gameController.gameScreen?.Bind(seat);
            main.ChangeGameState(MainController.GameState.Playing);
        }

        // A selection that is open stays hidden while a full table is on its way.
        tableSelectionPanel.SetActive(seat.TableSelectionOpen && !seat.FullTableComing);
        if (seat.InGame)
        {
            // Bots change only between games.
            botWindow?.CloseWindow();
        }

        app.adsController.FollowVictoryPanel(seat.VictoryShown);
        if (seat.VictoryShown)
        {
            // Runs on each change while the panel is up; AwardStreak remembers what it has
            // handled, so repeated calls do not pay twice.
            AwardStreak(seat);
        }
    }

    public void OpenTableSelectionPanel_FromGame()
    {
        if (Seat is null)
        {
            return;
        }

        // Records the request on the seat; OnSeatChanged is what turns this flag into a visible
        // panel.
        Seat.TableSelectionOpen = true;
        OnShowHideLobbyWindow(true);
        view?.Refresh();
    }

    private IEnumerator EndPrivateRoomPlayerRefresh(RoomSeat seat)
    {
        // The one-frame wait lets a new visit that starts in the same frame take over; the check
        // below then stops this routine before it ends that visit's voice, photos and reactions.
        yield return null;
        if (Seat != seat)
        {
            yield break;
        }

        app.gameController.gameScreen?.Unbind();
        app.adsController.HideBanner();
        app.reactionsController.EndReactions();
        app.gameController.EndRascadas();
        EndVoiceChat();
        ClearPhotos();
        botWindow?.CloseWindow();
        var main = app.mainController;

        // What was opened from the room goes with it: a player's profile (from a row or the victory panel) and the
        // rules editor must not stay over the main window.
        if (main.profileWindow.ActiveSelf)
        {
            app.profileController.CloseProfileWindow();
        }

        if (app.newPrivateRoomComponent.isEditing)
        {
            app.newPrivateRoomComponent.CancelRuleEditing();
        }

        main.gameWindow.SetActive(false);
        main.privateRoomLobbyWindow.SetActive(false);
        hideLobbyButton.SetActive(false);
        main.gameState = MainController.GameState.LoggedIn;
        StartRoutine(main.ChangeWindow());
        Log.Message("Ending private room lobby");
    }

    /// <summary>The confirm button and the back key while the panel is shown.</summary>
    public void OnConfirmTableSelection()
    {
        // Hidden at once rather than at the seat's next change, and also when there is no seat.
        tableSelectionPanel.SetActive(false);
        Seat?.OnConfirmTableSelection();
    }

    public void OnExitPrivateRoom()
    {
        // A live seat handles the exit itself. Without one the general prompt is shown, and its
        // "ExitPrivateRoom," command leads to ClosePrivateRoomLobby.
        if (Seat is { Ended: false } seat)
        {
            seat.OnExitPrivateRoom();
            return;
        }

        app.promptComponent.ShowPrompt("Abandonar mesa", "¿Seguro que desea abandonar la mesa?", Globals.PromptType.YesNoMessage, "ExitPrivateRoom,", Globals.PromptColors.Yellow);
    }

    public void OnKickPlayer(string key) => Seat?.OnKickPlayer(key);

    /// <summary>
    /// Goes through the seat's Host, so it does nothing when there is no seat or the seat has no
    /// Host.
    /// </summary>
    public void DestroyBot(string key) => Seat?.Host?.DestroyBot(key);

    /// <summary>The "ExitPrivateRoom" command: the host removes the room, a guest his seat; the seat then ends.</summary>
    public void ClosePrivateRoomLobby()
    {
        if (Seat is { Ended: false } seat)
        {
            seat.ClosePrivateRoomLobby();
            return;
        }

        // With no live seat, no SeatEnded will come to run the teardown, so the lobby is closed
        // and the main window brought back directly.
        app.mainController.privateRoomLobbyWindow.SetActive(false);
        app.mainController.gameState = MainController.GameState.LoggedIn;
        StartRoutine(app.mainController.ChangeWindow());
    }

    protected override void Update()
    {
        // Any touch that begins on the screen counts for the inactivity watch.
        if (Scene.Input.Touch.Phase == Zandori.Engine.Input.TouchPhase.Began)
        {
            // Noted before the seat's own update, so a touch counts in the frame in which it
            // begins.
            Seat?.NoteTouch();
        }

        Seat?.Update();
    }

    /// <summary>
    /// Update stops driving the seat once this component is gone, so the seat is ended with it.
    /// </summary>
    protected override void OnDestroy() => Seat?.EndPrivateRoomPlayerRefresh();
}
