using Zandori.Engine.Scene;
using Zandori.Engine.Threading;
using Zandori.Game.Account;
using Zandori.Game.Match;
using Zandori.Game.Rooms;
using Zandori.Game.Social;
using Zandori.Game.Voice;

namespace Zandori.Game.Shell;

/// <summary>
/// The application root: one reference to each controller and component, set when the scene is built
/// (<see cref="ZandoriScene.Build"/>) and never changed, plus the services the host composed. Main thread only.
/// </summary>
public sealed class ZandoriApplication : Behaviour
{
    public MainController mainController = null!;
    public LoginController loginController = null!;
    public GameController gameController = null!;
    public VoiceChatController voiceChatController = null!;
    public ProfileController profileController = null!;
    public CoinController coinController = null!;
    public AdsController adsController = null!;
    public NotificationsController notificationsController = null!;
    public ReactionsController reactionsController = null!;
    public LanguageController languageController = null!;
    public TableBuilderComponent tableBuilderComponent = null!;
    public NewPrivateRoomComponent newPrivateRoomComponent = null!;
    public PrivateRoomsListComponent privateRoomsListComponent = null!;
    public PrivateRoomLobbyComponent privateRoomLobbyComponent = null!;
    public PromptComponent promptComponent = null!;
    public Tools tools = null!;
    public CrashReportInitComponent crashReportInitComponent = null!;
    public GlobalChatComponent globalChatComponent = null!;
    public BotWindowComponent botWindowComponent = null!;
    public RankingComponent rankingComponent = null!;
    public FriendsComponent friendsComponent = null!;
    public GameNotificationsComponent gameNotificationsComponent = null!;
    public SendCoinsComponent sendCoinsComponent = null!;

    /// <summary>The services the host composed.</summary>
    public GameServices Services { get; internal set; } = null!;

    /// <summary>The screens' icons.</summary>
    public GameIcons Icons { get; internal set; } = null!;

    /// <summary>The values kept on this device between runs ("PlayedGames", ...), in the platform's config folder.</summary>
    public Engine.Settings.StoredSettings Settings => settings ??= new Engine.Settings.StoredSettings(Scene.Platform.ConfigFolder);

    private Engine.Settings.StoredSettings? settings;

    /// <summary>The queue that carries work from task continuations to this scene's main thread.</summary>
    public MainThreadDispatcher Dispatcher => Scene.Dispatcher;

    /// <summary>The first component of type <typeparamref name="T"/> on the root's objects (the scene helpers).</summary>
    public T GetComponentInChildren<T>()
        where T : class => Node.GetComponentInChildren<T>() ?? throw new InvalidOperationException($"The scene has no {typeof(T).Name}.");

    /// <summary>The root of <paramref name="scene"/>; fails with an error naming it when the scene has none.</summary>
    public static ZandoriApplication Find(SceneRoot scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        return scene.Root.GetComponentInChildren<ZandoriApplication>()
            ?? throw new InvalidOperationException("The scene has no ZandoriApplication object.");
    }
}
