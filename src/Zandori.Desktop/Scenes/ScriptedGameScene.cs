/*
 * Signs a new player up in the real game and steers it, one small action at a time, until the
 * wanted screen shows. The constructor builds the game in its own temporary folder and hangs a
 * Director on the scene root; the engine then runs Director.Update, where the field step picks the
 * next action. Sign-up comes first, then the tutorial tour, and then a jump to the branch for the
 * target; login and tutorial stop on the way. Finished branches go to step 99, which sets Done,
 * and Ready passes that on to the caller. Dispose comes last, as it deletes the folder the game
 * works in.
 */
using Zandori.Engine.Raylib.Hosting;
using Zandori.Engine.Scene;
using Zandori.Game.Match;
using Zandori.Game.Shell;

namespace Zandori.Desktop.Scenes;

/// <summary>
/// A game screen for <c>shot --scene login|main|profile|photo|prompt|builder|reactions|rascada|gifts|video|ranking|tutorial</c>
/// and the social screens (<see cref="SocialShots"/>): the real game on an embedded server in a temporary folder, driven
/// by a small director to the screen asked for (signing up a throwaway player when it needs one, and walking him
/// through the tour unless the tour is the screen; for <c>photo</c> he uploads a card picture through the real file store
/// and moderation).
/// </summary>
internal sealed class ScriptedGameScene : IDesktopScene
{
    private readonly GameScene game;
    private readonly string folder;
    private readonly Director director;

    /// <summary>Drives the game to <paramref name="target"/>, on an embedded server unless <paramref name="server"/> names one.</summary>
    public ScriptedGameScene(RaylibHost host, string target, Uri? server = null)
    {
        folder = Directory.CreateTempSubdirectory("zandori-shot-").FullName;
        // The folder is new on each run and no session is kept, so the director can count on
        // meeting the sign-in form; the constant seed is the same on each run too.
        game = new GameScene(host, server, folder, keepSession: false, randomSeed: 3);
        director = new Node("ShotDirector", host.Scene.Root).AddComponent<Director>();
        director.App = game.App;
        director.Target = target;
        director.Folder = folder;
        director.Server = game.Server;
        // Null for a target that is not a social screen, which is how the director later tells the
        // two kinds apart. The social scenes write their data through the embedded server.
        director.Social = SocialShots.Handles(target) ? new SocialShots(game.App, game.Server!, target) : null;
    }

    public bool Ready => director.Done;

    /// <summary>
    /// The game is shut down before its folder is deleted, since files it still holds open could
    /// make the deletion fail. Only an IOException is swallowed.
    /// </summary>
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

        /// <summary>
        /// The current state of the script. The numbers are labels and not an order: a profile run
        /// goes 0, 1, 2, 10, 3, 5, 99.
        /// </summary>
        private int step;

        /// <summary>
        /// Where the photo scene writes the picture it uploads; it goes away with the folder when
        /// the scene is disposed.
        /// </summary>
        public string Folder { get; set; } = string.Empty;

        public ZandoriApplication App { get; set; } = null!;

        public string Target { get; set; } = "login";

        public Embedded.EmbeddedGameServer? Server { get; set; }

        public SocialShots? Social { get; set; }

        public bool Done { get; private set; }

        /// <summary>
        /// Runs at most one case a frame. When a guard is false nothing changes and the same step
        /// is tried again on the next frame, so waiting needs no timer. There is no time limit
        /// here: ShotCommand.Settle gives up on a scene that does not become ready.
        /// </summary>
        protected override void Update()
        {
            var main = App.mainController;
            var prompt = App.promptComponent;
            var login = App.loginController;
            switch (step)
            {
                // The form is filled only once it is visible, nothing is loading and no automatic
                // sign-in is pending. The login scene ends here with the fields filled and nothing
                // submitted.
                case 0 when main.loginWindow.ActiveSelf && !main.loadingPanel.ActiveSelf && main.gameState == MainController.GameState.LogginIn && !login.AutoSignInPending:
                    login.OpenEmailLoginPanel();
                    login.emailInput.SetContentWithoutNotify("maria.lopez@correo.mx");
                    login.passwordInput.SetContentWithoutNotify("lotería2024");
                    step = Target == "login" ? 99 : 1;
                    break;
                case 1:
                    login.OnEmailCreateAccount();
                    step = 2;
                    break;
                // The coin text is compared as shown, so a new player's starting balance or its
                // format cannot change without changing this guard; otherwise the script would
                // wait here until the caller gives up.
                case 2 when main.mainWindow.ActiveSelf && main.playerInfo_coinsText.Content == "$1,000" && prompt.promptPanel.ActiveSelf:
                    prompt.OnAcceptPrompt();
                    // Speeds the tour up eightfold when it is only on the way to another screen;
                    // the tutorial scene keeps the normal pace.
                    Scene.Clock.TimeScale = Target == "tutorial" ? 1 : 8;
                    step = 10;
                    break;
                // Touches only while the tour accepts touches. The tutorial scene leaves before
                // the touch at step 4, so that panel stays on screen for the picture.
                case 10 when main.tutorialPanel.ActiveSelf && main.tutorial.isTutorialTouchEnabled:
                    if (Target == "tutorial" && main.tutorial.TutorialStep == 4)
                    {
                        step = 99;
                        break;
                    }

                    main.Tutorial_TouchToContinue();
                    break;
                // The tour counts as finished when its panel is hidden and its step is negative.
                // Normal speed is restored before the target's own branch starts.
                case 10 when !main.tutorialPanel.ActiveSelf && main.tutorial.TutorialStep < 0:
                    Scene.Clock.TimeScale = 1;
                    // Named targets are matched before the social test. For example "friends" has
                    // no arm of its own but has a Social object and goes to 30, while "main"
                    // matches nothing and goes straight to 99.
                    step = Target switch { "profile" => 3, "photo" => 40, "prompt" => 6, "builder" => 7, "gifts" => 11, "video" => 12, "ranking" => 14, "hostile-profile" => 9, "reactions" or "rascada" => 20, _ when Social is not null => 30, _ => 99 };
                    break;
                // Waits for the minute gift's text to be filled, for the daily gift's text not to
                // contain "YA" (case matters), and for the notifications to be gone from the
                // picture.
                case 11 when main.minuteGiftText.Content.Length > 0 && !main.dailyGiftText.Content.Contains("YA", StringComparison.Ordinal)
                    && App.notificationsController.notificationsParent.ChildCount == 0:
                    step = 99;
                    break;
                // Must stand before the unguarded case 12 below, which asks the provider to load
                // on each frame until this guard holds.
                case 12 when App.adsController.provider.IsReady(Zandori.Game.Account.AdsController.videoRewarId):
                    App.adsController.ShowRewardedVideo();
                    step = 13;
                    break;
                case 12:
                    App.adsController.provider.Load(Zandori.Game.Account.AdsController.videoRewarId);
                    break;
                // The pattern also fails while there is no View, so the shot waits until the house
                // ad has been showing for 6.5 seconds.
                case 13 when App.adsController.provider is Zandori.Game.Platform.Ads.HouseAdsProvider { View.Elapsed: >= 6.5f }:
                    step = 99;
                    break;
                // The figures are seeded before the ranking is requested, so the answer can
                // include them.
                case 14:
                    SeedRanking(main.myPlayer.id);
                    App.rankingComponent.OnGetRanking();
                    step = 15;
                    break;
                case 15 when App.rankingComponent.currentRankingIndex == 0 && !main.loadingPanel.ActiveSelf:
                    step = 99;
                    break;
                case 3:
                    App.profileController.OpenProfileWindow();
                    step = 5;
                    break;
                // Reached only from step 6, once the notifications have gone. The question is left
                // unanswered so that it stays on screen.
                case 4:
                    prompt.ShowPrompt("Cerrar sesión", "¿Estás segure de querer cerrar la sesión?", Globals.PromptType.YesNoMessage, "LogOut", Globals.PromptColors.Yellow);
                    step = 99;
                    break;
                // Shared ending of the profile and hostile-profile scenes: both wait for the
                // loading panel and the notifications to go.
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
                // Runs only with an embedded server, because the values are written straight into
                // its tree.
                case 9 when Server is not null:
                    // Another player's profile as he wrote it: a huge tagged name, the highest level.
                    HostileValues.Write(Server.Tree, TreePaths.Player("malo"), "{\"id\":\"malo\",\"level\":2147483647,\"experience\":3.4e38}");
                    HostileValues.WriteString(Server.Tree, TreePaths.Player("malo") + "/name", HostileValues.HugeName);
                    // Extremes for the profile screen to display: the largest int for the level
                    // and games played, the largest long for the streak, an experience just below
                    // the float maximum and a negative number of wins.
                    HostileValues.Write(Server.Tree, TreePaths.PlayerStatsOf("malo"), "{\"level\":2147483647,\"totalExperience\":3.4e38,\"playedGames\":2147483647,\"wonGames\":-5,\"maxStreak\":9223372036854775807}");
                    App.profileController.OpenOtherProfile("malo", HostileValues.HugeName, Globals.ProfileOrigin.Lobby);
                    step = 5;
                    break;
                // Reactions and rascada share the way into a room and part at step 21.
                case 20:
                    App.privateRoomsListComponent.OnPlayNow();
                    step = 21;
                    break;
                // The pattern is false for a null seat as well. Waiting for at least one table
                // here is what lets step 23 take MyTables[0].
                case 21 when App.privateRoomLobbyComponent.Seat is { Registered: true, MyTables.Count: > 0 } && !App.privateRoomLobbyComponent.IsSliding:
                    prompt.OnAcceptPrompt();
                    step = Target == "reactions" ? 22 : 23;
                    break;
                case 22:
                    // Mid-gesture: the panel open, the finger on the third emoji, and one reaction already in the air.
                    var reactions = App.reactionsController;
                    reactions.emojeesPanel.SetActive(true);
                    // Index 2 is the third button; it is given its final size by hand, as no real
                    // finger is there to make it grow.
                    reactions.emojeeButtons[2].Rect.SizeDelta = ReactionsController.emojeeFinalSize;
                    reactions.StartRoutine(reactions.SendEmojee(6));
                    step = 99;
                    break;
                case 23:
                    // Order matters: a table is selected, the selection is confirmed, and only
                    // then does the player start the game as host of the room.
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
                    // Finds the first panel whose card has not been called. If the table begins
                    // with cards 7 and 22 and only 7 was called, the panel is 1. First throws when
                    // no such card is left.
                    var panel = Enumerable.Range(0, table.Cards.Count).First(p => !playing.CalledCards.Contains(table.Cards[p]));
                    // All four taps land on the same uncalled card within one frame.
                    for (var tap = 0; tap < 4; tap++)
                    {
                        App.gameController.gameScreen!.TapPanel(0, panel);
                    }

                    step = 99;
                    break;
                case 30 when main.waitLoadMenuButtons.All(b => b.Interactable):
                    Social!.Seed();
                    step = 31;
                    break;
                // The guard does the work: Step is called once a frame, opens the screen when its
                // data is there, and returns true when the picture has settled.
                case 31 when Social!.Step():
                    step = 99;
                    break;
                // Waits for the assets, because the photo is one of the game's own card images
                // saved as a file and then passed through the validation used for a selected
                // photo.
                case 40 when App.Services.Assets is { } assets:
                    var picture = Path.Combine(Folder, "foto.png");
                    File.WriteAllBytes(picture, assets.GetCardPng(PHOTO_CARD));
                    App.profileController.OpenProfileWindow();
                    App.profileController.StartRoutine(App.profileController.ValidateSelectedPhoto(picture));
                    step = 41;
                    break;
                case 41 when App.profileController.PlayerPhoto is not null && !App.profileController.UploadingPhoto && !main.loadingPanel.ActiveSelf
                    && App.notificationsController.notificationsParent.ChildCount == 0:
                    step = 99;
                    break;
                // Done is set one frame after a branch finishes and is not cleared again.
                case 99:
                    Done = true;
                    break;
            }
        }

        // Players with figures as the server would have counted them, the shot's own player among them.
        private void SeedRanking(string me)
        {
            string[] names = ["Doña Chonita", "El Compadre", "Lupita_23", "TíoMemo", "La Catrina", "Panchito", "Rosaura", "Don Beto", "Marisol"];
            for (var i = 0; i < names.Length; i++)
            {
                // Pads the index to three digits, so index 4 gives an id beginning "jugador004".
                var id = "jugador" + i.ToString(System.Globalization.CultureInfo.InvariantCulture).PadLeft(3, '0') + "xxxxxxxxxxxxxxxx";
                Server?.SeedOperatorValue(TreePaths.Player(id), $$"""{"id":"{{id}}","name":"{{names[i]}}"}""");
                // Figures fall steadily with the index: the first player has 412 games and a
                // streak of 9, the ninth 116 games and a streak of 1. With more names the streak
                // would reach 0 at the tenth and turn negative at the eleventh.
                Server?.SeedOperatorValue("RankingStats/" + id, $$"""{"playedGames":{{412 - (i * 37)}},"wonGames":{{120 - (i * 11)}},"totalCoinsEarned":{{250000 - (i * 21000)}},"maxStreak":{{9 - i}},"totalExperience":{{4200 - (i * 350)}},"hostTime":{{86000 - (i * 7000)}}}""");
            }

            // Written field by field, leaving the player's other figures alone; totalCoinsEarned
            // is not set. His 160 games fall between the seventh player's 190 and the eighth's
            // 153, while his 980 experience is below the ninth's 1400.
            foreach (var (field, value) in new[] { ("playedGames", "160"), ("wonGames", "41"), ("maxStreak", "3"), ("totalExperience", "980"), ("hostTime", "5400") })
            {
                Server?.SeedOperatorValue($"RankingStats/{me}/{field}", value);
            }
        }
    }
}
