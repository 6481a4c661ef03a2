using Zandori.Engine.Raylib.Hosting;
using Zandori.Engine.Scene;
using Zandori.Game.Shell;

namespace Zandori.Desktop.Scenes;

/// <summary>
/// A game screen for <c>shot --scene login|main|profile|photo|prompt|builder</c>: the real game on an embedded server in a
/// temporary folder, driven by a small director to the screen asked for (signing up a throwaway player when it needs one;
/// for <c>photo</c> he uploads a card picture through the real store and moderation).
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
        director.Target = target;
        director.Folder = folder;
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
        // The card whose picture the photo scene's player takes as his photo.
        private const int PHOTO_CARD = 3;

        private int step;

        public ZandoriApplication App { get; set; } = null!;

        public string Target { get; set; } = "login";

        public string Folder { get; set; } = string.Empty;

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
                    step = Target switch { "profile" => 3, "photo" => 10, "prompt" => 6, "builder" => 7, _ => 99 };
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
                case 10 when App.Services.Assets is { } assets:
                    var picture = Path.Combine(Folder, "foto.png");
                    File.WriteAllBytes(picture, assets.GetCardPng(PHOTO_CARD));
                    App.profileController.OpenProfileWindow();
                    App.profileController.StartRoutine(App.profileController.ValidateSelectedPhoto(picture));
                    step = 11;
                    break;
                case 11 when App.profileController.PlayerPhoto is not null && !App.profileController.UploadingPhoto && !main.loadingPanel.ActiveSelf
                    && App.notificationsController.notificationsParent.ChildCount == 0:
                    step = 99;
                    break;
                case 99:
                    Done = true;
                    break;
            }
        }
    }
}
