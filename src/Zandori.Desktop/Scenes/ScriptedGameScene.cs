using Zandori.Engine.Raylib.Hosting;
using Zandori.Engine.Scene;
using Zandori.Game.Match;
using Zandori.Game.Shell;

namespace Zandori.Desktop.Scenes;

/// <summary>
/// A game screen for <c>shot --scene login|main|profile|prompt|builder|reactions|rascada</c>: the real game on an embedded server in a temporary
/// folder, driven by a small director to the screen asked for (signing up a throwaway player when it needs one).
/// </summary>
internal sealed class ScriptedGameScene : IDesktopScene
{
    private readonly GameScene game;
    private readonly string folder;
    private readonly Director director;

    public ScriptedGameScene(RaylibHost host, string target)
    {
        folder = Directory.CreateTempSubdirectory("zandori-shot-").FullName;
        game = new GameScene(host, server: null, folder, keepSession: false, randomSeed: 3);
        director = new Node("ShotDirector", host.Scene.Root).AddComponent<Director>();
        director.App = game.App;
        director.Server = game.Embedded?.Tree;
        director.Target = target;
    }

    public bool Ready => director.Done;

    public void Dispose()
    {
        game.Dispose();
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
            // Left for the system's temporary-folder cleaning.
        }
    }

    private sealed class Director : Behaviour
    {
        private int step;

        public ZandoriApplication App { get; set; } = null!;

        public string Target { get; set; } = "login";

        public Zandori.Tree.Server.Hosting.TreeServer? Server { get; set; }

        public bool Done { get; private set; }

        protected override void Update()
        {
            var main = App.mainController;
            var prompt = App.promptComponent;
            var login = App.loginController;
            switch (step)
            {
                case 0 when prompt.promptPanel.ActiveSelf && prompt.titleText.Content == "ERROR":
                    prompt.OnAcceptPrompt();
                    login.OpenEmailLoginPanel();
                    login.emailInput.SetContentWithoutNotify("maria.lopez@correo.mx");
                    login.passwordInput.SetContentWithoutNotify("lotería2024");
                    step = Target == "login" ? 99 : 1;
                    break;
                case 1:
                    login.OnEmailCreateAccount();
                    step = 2;
                    break;
                case 2 when main.mainWindow.ActiveSelf && main.playerInfo_coinsText.Content == "1000" && prompt.promptPanel.ActiveSelf:
                    prompt.OnAcceptPrompt();
                    step = Target switch { "profile" => 3, "prompt" => 6, "builder" => 7, "hostile-profile" => 9, "reactions" or "rascada" => 20, _ => 99 };
                    break;
                case 3:
                    App.profileController.OpenProfileWindow();
                    step = 5;
                    break;
                case 4:
                    prompt.ShowPrompt("Cerrar sesión", "¿Estás segure de querer cerrar la sesión?", Globals.PromptType.YesNoMessage, "LogOut", Globals.PromptColors.Yellow);
                    step = 99;
                    break;
                case 5 when !main.loadingPanel.ActiveSelf && App.notificationsController.notificationsParent.ChildCount == 0:
                    step = 99;
                    break;
                case 6 when App.notificationsController.notificationsParent.ChildCount == 0:
                    step = 4;
                    break;
                case 7:
                    main.OpenTableBuilderWindow();
                    step = 8;
                    break;
                case 8 when App.tableBuilderComponent.myTablesList is { Count: > 0 } tables && !main.loadingPanel.ActiveSelf &&
                    App.notificationsController.notificationsParent.ChildCount == 0:
                    App.tableBuilderComponent.SelectTable(tables[0]);
                    tables[1].myTable.isFavorite = true;
                    tables[1].ShowFavorite();
                    step = 99;
                    break;
                case 9 when Server is not null:
                    // Another player's profile as he wrote it: a huge tagged name, the highest level.
                    HostileValues.Write(Server, TreePaths.Player("malo"), "{\"id\":\"malo\",\"level\":2147483647,\"experience\":3.4e38}");
                    HostileValues.WriteString(Server, TreePaths.Player("malo") + "/name", HostileValues.HugeName);
                    HostileValues.Write(Server, TreePaths.PlayerStatsOf("malo"), "{\"level\":2147483647,\"totalExperience\":3.4e38,\"playedGames\":2147483647,\"wonGames\":-5,\"maxStreak\":9223372036854775807}");
                    App.profileController.OpenOtherProfile("malo", HostileValues.HugeName, Globals.ProfileOrigin.Lobby);
                    step = 5;
                    break;
                case 20:
                    App.privateRoomsListComponent.OnPlayNow();
                    step = 21;
                    break;
                case 21 when App.privateRoomLobbyComponent.Seat is { Registered: true, MyTables.Count: > 0 } && !App.privateRoomLobbyComponent.IsSliding:
                    prompt.OnAcceptPrompt();
                    step = Target == "reactions" ? 22 : 23;
                    break;
                case 22:
                    // Mid-gesture: the panel open, the finger on the third emoji, and one reaction already in the air.
                    var reactions = App.reactionsController;
                    reactions.emojeesPanel.SetActive(true);
                    reactions.emojeeButtons[2].Rect.SizeDelta = ReactionsController.emojeeFinalSize;
                    reactions.StartRoutine(reactions.SendEmojee(6));
                    step = 99;
                    break;
                case 23:
                    var seat = App.privateRoomLobbyComponent.Seat!;
                    seat.SelectTable(seat.MyTables[0]);
                    seat.OnConfirmTableSelection();
                    seat.Host!.OnStartGame();
                    step = 24;
                    break;
                case 24 when App.privateRoomLobbyComponent.Seat is { CanMark: true } playing && main.gameState == MainController.GameState.Playing
                    && !App.privateRoomLobbyComponent.IsSliding:
                    prompt.OnAcceptPrompt();
                    var table = playing.SelectedTables[0];
                    var panel = Enumerable.Range(0, table.Cards.Count).First(p => !playing.CalledCards.Contains(table.Cards[p]));
                    for (var tap = 0; tap < 4; tap++)
                    {
                        App.gameController.gameScreen!.TapPanel(0, panel);
                    }

                    step = 99;
                    break;
                case 99:
                    Done = true;
                    break;
            }
        }
    }
}
