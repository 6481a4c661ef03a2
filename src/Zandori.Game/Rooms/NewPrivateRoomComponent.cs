using Zandori.Engine.Logging;
using Zandori.Game.Shell;

namespace Zandori.Game.Rooms;

/// <summary>
/// The rules editor: a new room (its creator hosts it) or, for the host, the rules of his room during the stay
/// (the room pauses, the new rules are written and announced, and play resumes with a next-game count).
/// </summary>
public sealed class NewPrivateRoomComponent : ZandoriElement
{
    public NewRoomView? view;

    public bool isEditing;

    /// <summary>Set by play-now's default room: the lobby creates the default bots once the room is entered.</summary>
    public bool isCreatingWithBots;

    public double hostingInitTime;

    internal void Wire()
    {
        if (view is null)
        {
            return;
        }

        view.BackButton.Clicked += () =>
        {
            if (isEditing)
            {
                CancelRuleEditing();
            }
            else
            {
                OnCloseCreatePrivateRoom();
            }
        };
        view.ConfirmButton.Clicked += OnConfirmPrivateRoomRules;
    }

    public void InitNewPrivateRoom()
    {
        isEditing = false;
        if (view is not null)
        {
            view.Reset();
            view.Editing = false;
            view.Title.Content = "Nueva mesa";
            view.BackButton.Node.SetActive(true);
            view.NameInput.Focus();
        }

        hostingInitTime = Scene.Clock.Time;
    }

    /// <summary>The host's rules button in the lobby or the game: the room pauses while he edits.</summary>
    public void InitChangeCurrentRoomRules()
    {
        if (view is null || app.privateRoomLobbyComponent.Seat is not { Host: { } host } seat)
        {
            return;
        }

        isEditing = true;
        host.InitChangeCurrentRoomRules();
        var room = seat.Room;
        view.Reset();
        view.Editing = true;
        view.MinSeats = room.playerCount;
        view.Title.Content = "Mesa: " + room.name;
        view.NameInput.SetContentWithoutNotify(room.name);
        view.PasswordInput.SetContentWithoutNotify(app.privateRoomsListComponent.Keys.Of(room.id) ?? string.Empty);
        view.MaxPlayers.Value = room.maxPlayers;
        view.Speed.Value = RoomRules.SpeedIndex(room.cantadaSpeed);
        view.Bet.Value = room.betPerTable / 10;
        foreach (var t in Match.VictoryPatterns.ParseVictoryTypes(room.victoryTypes))
        {
            view.OnSelectVictoryType(t);
        }

        app.mainController.createPrivateRoomWindow.SetActive(true);
        WindowLayers.BringToFront(app, app.mainController.createPrivateRoomWindow);
    }

    public void OnConfirmPrivateRoomRules()
    {
        if (view is null || app.privateRoomsListComponent.Directory is not { } directory)
        {
            return;
        }

        var room = view.ToRoom();
        if (RoomRules.Validate(room.name, room.victoryTypes) is { } refusal)
        {
            app.promptComponent.ShowPrompt(refusal.Title, refusal.Message, refusal.Kind, refusal.Command, refusal.Color);
            if (refusal.Title == "Datos innapropiados")
            {
                view.NameInput.SetContentWithoutNotify(string.Empty);
            }

            return;
        }

        var editing = isEditing;
        var ctx = RoomsApp.Context(app)!;
        ctx.Tree.Reference(TreePaths.PrivateRooms).GetAsync().Then(Scene.Dispatcher, "Got private rooms list", rooms =>
        {
            var current = app.privateRoomLobbyComponent.Seat?.Room;
            var taken = rooms?.Children.Any(r => r.Child("name").GetString() == room.name) ?? false;
            if (taken && (!editing || current?.name != room.name))
            {
                app.promptComponent.ShowPrompt("Nombre en uso", "Ya existe una mesa con el nombre ingresado, favor de cambiarlo.", Globals.PromptType.ConfirmMessage, string.Empty, Globals.PromptColors.Yellow);
                return;
            }

            app.mainController.createPrivateRoomWindow.SetActive(false);
            if (editing && app.privateRoomLobbyComponent.Seat?.Host is { } host)
            {
                host.ConfirmChangeRules(room.name, room.password, room.maxPlayers, (int)room.cantadaSpeed, room.betPerTable, room.victoryTypes);
                return;
            }

            Log.Message("Creating room " + room.name);
            app.mainController.ShowLoading("Creando nueva mesa");
            directory.CreateNewRoom(room, createBots: false);
        });
    }

    /// <summary>
    /// "Cancelar" (and the back key) while editing: the window closes, nothing is written, and a room paused for the
    /// edit resumes with a next-game count as a confirmed edit would.
    /// </summary>
    public void CancelRuleEditing()
    {
        var window = app.mainController.createPrivateRoomWindow;
        if (!isEditing || !window.ActiveSelf)
        {
            return;
        }

        window.SetActive(false);
        app.privateRoomLobbyComponent.Seat?.Host?.CancelChangeRules();
    }

    public void OnCloseCreatePrivateRoom()
    {
        app.mainController.createPrivateRoomWindow.SetActive(false);
        app.mainController.gameState = MainController.GameState.LoggedIn;
        StartRoutine(app.mainController.ChangeWindow());
    }
}
