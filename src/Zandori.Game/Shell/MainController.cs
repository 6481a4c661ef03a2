using System.Collections;
using Zandori.Engine.Logging;
using Zandori.Engine.Scene;
using Zandori.Engine.UI;
using Zandori.Game.Shell.Data;

namespace Zandori.Game.Shell;

/// <summary>
/// Starts the services, drives the main state machine (<see cref="GameState"/>), switches the top-level windows,
/// shows the loading panel, answers the back key, checks the application version and shows the players online.
/// Owns <see cref="myPlayer"/> and <see cref="currentRoom"/>, which nearly every part reads. Main thread only; task
/// continuations only log and queue work on <see cref="ZandoriApplication.Dispatcher"/>.
/// </summary>
public sealed partial class MainController : ZandoriElement
{
    /// <summary>The states of the application.</summary>
    public enum GameState
    {
        Init = 0,
        Ready = 1,
        LogginIn = 2,
        LoggedIn = 3,
        InLobby = 4,
        Playing = 5,
    }

    public const int GIFT_MINUTES = Account.GiftClock.GIFT_MINUTES;
    public const long GIFT_MINUTES_COINS = 150;
    public const long GIFT_WELCOME_COINS = 1000;

    public GameState gameState;

    /// <summary>The tree session of the signed-in player (the root of the tree); null while nobody is signed in.</summary>
    public IGameTree? mDatabaseRef;

    /// <summary>The presence node, <c>Players/&lt;id&gt;</c>.</summary>
    public string? _player_status_ref;

    /// <summary>The online-count listener, while one runs.</summary>
    public IDisposable? _online_players_count_ref;

    public Globals.Player myPlayer = new();
    public Globals.Room currentRoom = new();

    // Windows and panels, set when the scene is built.
    public Node loginWindow = null!;
    public Node mainWindow = null!;
    public Node profileWindow = null!;
    public Node privateRoomsWindow = null!;
    public Node createPrivateRoomWindow = null!;
    public Node privateRoomLobbyWindow = null!;
    public Node tableBuilderWindow = null!;
    public Node gameWindow = null!;
    public Node loadingPanel = null!;
    public Text loadingMessageText = null!;
    public Text versionText = null!;
    public Text onlinePlayersText = null!;
    public List<Button> waitLoadMenuButtons = [];

    // Header of the main window.
    public RawImage playerInfo_photoImage = null!;

    /// <summary>The initial shown on the default avatar.</summary>
    public Text playerInfo_initialText = null!;
    public Text playerInfo_nameText = null!;
    public Text playerInfo_coinsText = null!;
    public Text playerInfo_levelText = null!;
    public Slider playerInfo_levelSlider = null!;
    public Image playerInfo_levelSliderFillImage = null!;

    // Gifts: the two countdowns of the main window (the clock: MainController.Gifts).
    public Text minuteGiftText = null!;
    public Text dailyGiftText = null!;


    /// <inheritdoc />
    protected override void Start()
    {
        versionText.Content = "versión " + Globals.appVersion;
        ChangeGameState(GameState.Init);
        ShowLoading("Iniciando conexiones");
        var dispatcher = Scene.Dispatcher;
        app.Services.CheckDependencies().ContinueWith(
            t =>
            {
                if (t.IsCompletedSuccessfully && t.Result)
                {
                    dispatcher.Enqueue(ChangeGameState_Ready());
                }
                else
                {
                    Log.Error("Could not resolve all dependencies: " + (t.IsFaulted ? TaskLog.MessageOf(t.Exception!) : "unavailable"));
                }
            },
            TaskScheduler.Default);
        app.profileController.SetDefaultPhoto();
    }

    /// <summary>Sets <see cref="gameState"/> and runs the entry actions of the new state.</summary>
    public void ChangeGameState(GameState gs)
    {
        gameState = gs;
        switch (gs)
        {
            case GameState.Ready:
                ChangeGameState(GameState.LogginIn);
                break;
            case GameState.LogginIn:
                StartRoutine(ChangeWindow());
                app.loginController.OpenLoginPanel();
                app.loginController.SignInWithGoogleCredential();
                foreach (var button in waitLoadMenuButtons)
                {
                    button.Interactable = false;
                }

                break;
            case GameState.LoggedIn:
                EnterLoggedIn();
                break;
            case GameState.InLobby:
                app.gameController.lastWinStreak = 0;
                app.gameController.lastWinnerId = string.Empty;
                app.gameController.lastWinners = [];
                privateRoomsWindow.SetActive(false);
                privateRoomLobbyWindow.SetActive(true);
                app.privateRoomLobbyComponent.StartRefreshPrivateRoomPlayerList();
                break;
            case GameState.Playing:
                mainWindow.SetActive(false);
                app.privateRoomLobbyComponent.OnShowHideLobbyWindow(false);
                app.privateRoomLobbyComponent.hideLobbyButton.SetActive(true);
                gameWindow.SetActive(true);
                StartRoutine(app.gameController.InitGame(true));
                break;
        }
    }

    /// <summary>Takes the services as ready and moves to signing in.</summary>
    public IEnumerator ChangeGameState_Ready()
    {
        ChangeGameState(GameState.Ready);
        yield return null;
    }

    /// <summary>After any successful sign-in: checks the version, loads the player, starts crash reporting.</summary>
    public IEnumerator ChangeGameState_LoggedIn()
    {
        ChangeGameState(GameState.LoggedIn);
        var dispatcher = Scene.Dispatcher;
        mDatabaseRef?.GetAsync(TreePaths.AppVersion).ContinueWith(
            t =>
            {
                if (t.IsFaulted)
                {
                    Log.Error("Faulted.. " + TaskLog.MessageOf(t.Exception!));
                }
                else if (t.IsCanceled)
                {
                    Log.Warning("Cancelled..");
                }
                else
                {
                    dispatcher.Enqueue(CheckAppNewestVersion(t.Result.Exists ? t.Result.RawJson : string.Empty));
                }
            },
            TaskScheduler.Default);
        app.crashReportInitComponent.Init();
        yield return null;
    }

    /// <summary>Raises the new-version prompt when the stored version text does not contain this build's version.</summary>
    public IEnumerator CheckAppNewestVersion(string _appVersion)
    {
        yield return null;
        if (string.IsNullOrEmpty(_appVersion))
        {
            Log.Error("AppVersion is missing: the node must always exist.");
            yield break;
        }

        if (!_appVersion.Contains(Globals.appVersion, StringComparison.Ordinal))
        {
            app.promptComponent.ShowPrompt(
                "Nueva versión disponible",
                "Descarga la nueva versión de la aplicación pulsando ACEPTAR\nCerrar aplicación con CANCELAR",
                Globals.PromptType.YesNoMessage,
                "NewAppVersion",
                Globals.PromptColors.Pink);
        }
    }

    /// <summary>Shows the window of the current state and takes the loading panel away.</summary>
    public IEnumerator ChangeWindow()
    {
        loginWindow.SetActive(gameState == GameState.LogginIn);
        mainWindow.SetActive(gameState == GameState.LoggedIn);
        if (gameState == GameState.LoggedIn)
        {
            app.adsController.ShowRegularVideoAdIfDue();
        }

        loadingPanel.SetActive(false);
        yield return null;
    }

    /// <summary>Shows the loading panel with <paramref name="loadingMessage"/>.</summary>
    public void ShowLoading(string loadingMessage)
    {
        loadingPanel.SetActive(true);
        WindowLayers.KeepOnTop(app);
        loadingMessageText.Content = loadingMessage;
    }

    /// <summary>Opens the rules editor for a new room.</summary>
    public void OpenCreatePrivateRoomWindow()
    {
        mainWindow.SetActive(false);
        createPrivateRoomWindow.SetActive(true);
        app.newPrivateRoomComponent.InitNewPrivateRoom();
    }

    /// <summary>Opens the room list.</summary>
    public void OpenPrivateRoomsWindow()
    {
        mainWindow.SetActive(false);
        privateRoomsWindow.SetActive(true);
        app.privateRoomsListComponent.StartFillPrivateRoomsList();
    }

    /// <summary>Enters the lobby of <see cref="currentRoom"/> a moment later.</summary>
    public IEnumerator OpenPrivateRoomLobbyWindow()
    {
        yield return new Engine.Routines.WaitForSeconds(0.1);
        ChangeGameState(GameState.InLobby);
    }

    /// <summary>Shows the table builder over the main window.</summary>
    public void OpenTableBuilderWindow()
    {
        tableBuilderWindow.SetActive(true);
        WindowLayers.BringToFront(app, tableBuilderWindow);
        app.tableBuilderComponent.FillPlayerTables();
    }
}
