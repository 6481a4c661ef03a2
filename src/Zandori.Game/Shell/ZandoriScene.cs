/*
 * Assembles the object tree in two branches under one root node: a node per controller or
 * component, and a stack of windows whose child order decides what covers what. Build creates the
 * components first, because the window templates take them as arguments, and then stores the
 * resulting panels back on the controllers. BindMenu runs last and connects the main window's
 * buttons to those controllers. Whether the services supply assets decides two things together:
 * which table window is built and whether its menu tile opens it.
 */
using Zandori.Engine.Scene;
using Zandori.Game.Account;
using Zandori.Game.Match;
using Zandori.Game.Rooms;
using Zandori.Game.Shell.Templates;
using Zandori.Game.Social;
using Zandori.Game.Voice;

namespace Zandori.Game.Shell;

/// <summary>
/// Builds the whole game into a scene: the application root with every controller and component, and the windows
/// from their templates, in drawing order (windows, then bubbles, the prompt and the loading panel on top). The game
/// starts on the next frame (the components' Start). Main thread only.
/// </summary>
public static class ZandoriScene
{
    /// <summary>The hint a menu tile shows when its screen cannot open in this build.</summary>
    public const string UnavailableHint = "No disponible";

    /// <summary>Builds the game into <paramref name="scene"/> with <paramref name="services"/>; returns the root.</summary>
    public static ZandoriApplication Build(SceneRoot scene, GameServices services)
    {
        // Both checks come before the first change to the scene, so a null argument leaves it as
        // it was.
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(services);
        scene.ClearColor = Theme.DeepRed;
        var rootNode = scene.CreateNode("Zandori");
        rootNode.Rect.Stretch();
        // The root component must exist before any controller: ZandoriElement.Awake searches the
        // scene for it and throws when there is none.
        var app = rootNode.AddComponent<ZandoriApplication>();
        app.Services = services;
        app.Icons = new GameIcons(scene, services.IconPng);

        // Gives each component a node of its own, named after its type, under one parent that
        // stays apart from the windows. Re-sorting the windows therefore never moves a controller.
        var controllers = new Node("Controllers", rootNode);
        T Add<T>()
            where T : Engine.Scene.Behaviour, new() => new Node(typeof(T).Name, controllers).AddComponent<T>();

        app.languageController = Add<LanguageController>();
        app.crashReportInitComponent = Add<CrashReportInitComponent>();
        app.tools = Add<Tools>();
        app.promptComponent = Add<PromptComponent>();
        app.loginController = Add<LoginController>();
        app.gameController = Add<GameController>();
        app.voiceChatController = Add<VoiceChatController>();
        app.profileController = Add<ProfileController>();
        app.coinController = Add<CoinController>();
        app.adsController = Add<AdsController>();
        app.notificationsController = Add<NotificationsController>();
        app.reactionsController = Add<ReactionsController>();
        app.tableBuilderComponent = Add<TableBuilderComponent>();
        app.newPrivateRoomComponent = Add<NewPrivateRoomComponent>();
        app.privateRoomsListComponent = Add<PrivateRoomsListComponent>();
        app.privateRoomLobbyComponent = Add<PrivateRoomLobbyComponent>();
        app.globalChatComponent = Add<GlobalChatComponent>();
        app.botWindowComponent = Add<BotWindowComponent>();
        app.rankingComponent = Add<RankingComponent>();
        app.friendsComponent = Add<FriendsComponent>();
        app.gameNotificationsComponent = Add<GameNotificationsComponent>();
        app.sendCoinsComponent = Add<SendCoinsComponent>();
        // These two get no field on the root. They are held in locals only until the login window
        // and the loading panel, built further down, are connected to them.
        var scroller = Add<ScrollBackgroundComponent>();
        var spinner = Add<LoadingComponent>();

        var windows = Ui.Fill(rootNode, "Windows");
        var main = new Node(nameof(MainController), controllers).AddComponent<MainController>();
        app.mainController = main;
        main.gifts = new Node(nameof(GiftClockComponent), controllers).AddComponent<GiftClockComponent>();

        var mainParts = MainWindowTemplate.Build(windows, main, app.Icons);
        main.mainWindow = mainParts.Window;
        // Null when the services carry no assets. The game controller then receives null, and the
        // table window below becomes a titled placeholder instead of the editor.
        var media = services.Assets is { } assets ? new GameMedia(assets, scene.Media) : null;
        app.gameController.media = media;
        RoomsApp.BuildWindows(windows, app);
        main.tableBuilderWindow = media is not null
            ? TableBuilderWindow.Build(windows, app.tableBuilderComponent, media)
            : PlaceholderWindowTemplate.Build(windows, "TableBuilderWindow", "Mis tablas");
        SocialWindows.Build(windows, app);
        app.rankingComponent.rankingsPanel = RankingWindowTemplate.Build(windows, app.rankingComponent, app.Icons);
        main.profileWindow = ProfileWindowTemplate.Build(windows, app.profileController);
        SocialWindows.BuildTop(windows, app);
        main.loginWindow = LoginWindowTemplate.Build(windows, app.loginController, scroller, app.languageController);

        main.tutorial = new Node(nameof(TutorialTour), controllers).AddComponent<TutorialTour>();
        TutorialTemplate.Build(windows, main, main.tutorial);
        // The order must follow TutorialTour.TutorialTexts, where text i rings entry i − 1: text
        // 3, about the quick-play button, rings entry 2, "PlayNowButton". Eleven texts need these
        // ten entries. The spread runs the lookups here, so a renamed button stops the build
        // instead of breaking the tour midway.
        main.tutorial.tutorialPoiRectTs = [.. new[]
        {
            "RoomsButton", "CreateRoomButton", "PlayNowButton", "RankingButton", "ProfileButton",
            "TablesButton", "FriendsButton", "ChatButton", "NotificationsButton", "Coins",
        }.Select(n => main.mainWindow.FindDescendant(n) ?? throw new InvalidOperationException("The main window has no " + n))];

        // WindowLayers.KeepOnTop finds this node by name among the children of the loading panel's
        // parent, so both must stay directly under the same node.
        var adsLayer = Ui.Fill(windows, WindowLayers.ADS_LAYER);
        app.adsController.provider = services.Ads(new Platform.Ads.AdsSurface(adsLayer, scene.Dispatcher, name => app.Icons.Get(name, 256)));

        app.notificationsController.notificationsParent = BubbleTemplate.BuildParent(windows);
        PromptTemplate.Build(windows, app.promptComponent);
        // Depends on the name the prompt's template gives its panel. With a null here, KeepOnTop
        // would skip the prompt without an error and other windows could cover it.
        app.promptComponent.promptPanel = windows.Find("PromptPanel")!;
        var (loadingPanel, loadingMessage, spinnerNode) = LoadingTemplate.Build(windows);
        main.loadingPanel = loadingPanel;
        main.loadingMessageText = loadingMessage;
        spinner.spinnerImage = spinnerNode;

        var bubbles = app.notificationsController;
        string[] mainIcons = ["Coin", "Crown", "Star", "Gear", "Friend", "Mail"];
        bubbles.notificationIcons = [.. mainIcons.Select(n => app.Icons.Get(n))];
        string[] markers = ["ArrowUp", "ArrowDown", "Plus"];
        bubbles.notificationSecondIcons = [.. markers.Select(n => app.Icons.Get(n, 64))];
        // Comes last because the handlers are taken from controller instances at this moment, so
        // each controller used must already be set on the root.
        BindMenu(app, mainParts);
        return app;
    }

    /// <summary>
    /// Gives each menu tile its click handler by node name and collects the tiles that nothing
    /// claims.
    /// </summary>
    private static void BindMenu(ZandoriApplication app, MainWindowTemplate.Parts parts)
    {
        var main = app.mainController;
        var unavailable = new List<Engine.UI.Button>();

        parts.PlayNowButton.Clicked += app.privateRoomsListComponent.OnPlayNow;
        parts.ProfileButton.Clicked += app.profileController.OpenProfileWindow;
        parts.PhotoButton.Clicked += app.profileController.OpenProfileWindow;
        foreach (var button in parts.MenuButtons)
        {
            // Tests the same condition that chose the real editor in Build. Without assets,
            // "TablesButton" fails this test, matches no other name here and is offered to
            // SocialWindows.Bind; if that returns false, it ends up among the unavailable tiles.
            if (button.Node.Name == "TablesButton" && app.Services.Assets is not null)
            {
                button.Clicked += main.OpenTableBuilderWindow;
            }
            else if (button.Node.Name == "RoomsButton")
            {
                button.Clicked += main.OpenPrivateRoomsWindow;
            }
            else if (button.Node.Name == "CreateRoomButton")
            {
                button.Clicked += main.OpenCreatePrivateRoomWindow;
            }
            else if (button.Node.Name == "RankingButton")
            {
                button.Clicked += app.rankingComponent.OnGetRanking;
            }
            else if (button.Node.Name == "FreeCoinsButton")
            {
                button.Clicked += app.adsController.ShowFreeCoinsVideoAdPrompt;
            }
            else if (SocialWindows.Bind(app, button))
            {
                // A social tile: bound to its window.
            }
            else
            {
                // Reached only after SocialWindows.Bind has returned false. A new tile with no
                // branch above and no social window lands here too, and so shows the hint instead
                // of ignoring touches silently.
                unavailable.Add(button);
            }
        }

        // A tile whose screen this build lacks (the table editor without card pictures) stays faded and untouchable,
        // and the session's start never enables it.
        foreach (var button in unavailable)
        {
            MainWindowTemplate.ShowUnavailable(button, UnavailableHint);
        }

        // Must follow the loop, once the unavailable list is complete. If only "TablesButton" was
        // refused, the result is the three fixed buttons followed by every other menu tile.
        main.waitLoadMenuButtons = [parts.PlayNowButton, parts.ProfileButton, parts.PhotoButton, .. parts.MenuButtons.Except(unavailable)];
    }
}
