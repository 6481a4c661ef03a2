using Zandori.Engine.Rendering;
using Zandori.Engine.Scene;
using Zandori.Engine.UI;
using Zandori.Game.Account;
using Zandori.Game.Shell;
using Zandori.Game.Shell.Templates;

namespace Zandori.Game.Social;

/// <summary>
/// Puts the social screens into the application: the chat, friends and inbox windows, the send-coins window over
/// them, the unread badges on the menu's tiles, and the one place that starts the three after the voice login.
/// </summary>
public static class SocialWindows
{
    /// <summary>Builds the chat, friends and inbox windows (hidden) into <paramref name="windows"/>.</summary>
    public static void Build(Node windows, ZandoriApplication app)
    {
        ArgumentNullException.ThrowIfNull(windows);
        ArgumentNullException.ThrowIfNull(app);
        var chat = app.globalChatComponent;
        chat.view = new GlobalChatView(windows, app.Icons.Get("Chat", 256));
        chat.globalChatWindow = chat.view.Window;

        var friends = app.friendsComponent;
        friends.view = new FriendsWindowView(windows, app.Icons.Get("Friend", 256), app.Icons.Get("Coin"));
        friends.friendsWindow = friends.view.Window;
        friends.searchiendPanel = friends.view.SearchPanel;
        friends.searchFriendInput = friends.view.SearchInput;
        friends.serachFriendButton = friends.view.SearchButton;
        friends.friendsOnListGrid = friends.view.Grid;
        friends.playerCountTexts = friends.view.CounterTexts;

        // The lobby's way to the friends list, to invite them to the room: on the "Jugadores" title's line, right
        // after the title and before the lights' legend (the reactions button ends that line).
        if (app.mainController.privateRoomLobbyWindow is { } lobby)
        {
            friends.inviteFriendsButton = Ui.PillButton(lobby, "InviteFriendsButton", "Invitar amigos", Theme.Gold, Theme.DarkRed, 304, 497, 296, 66, 30);
            friends.inviteFriendsButton.Clicked += () => friends.OnOpenFriendWindow(true);
        }

        var inbox = app.gameNotificationsComponent;
        inbox.view = new GameNotificationsView(windows, app.Icons.Get("Mail", 256));
        inbox.gameNotificationsWindow = inbox.view.Window;
        inbox.gameNotificarionsGrid = inbox.view.Grid;
    }

    /// <summary>Builds the send-coins window, which opens over the profile and the friends window.</summary>
    public static void BuildTop(Node windows, ZandoriApplication app)
    {
        ArgumentNullException.ThrowIfNull(app);
        app.sendCoinsComponent.view = new SendCoinsWindowView(windows);
    }

    /// <summary>Binds a menu tile that opens a social window (with its badge); false for any other tile.</summary>
    public static bool Bind(ZandoriApplication app, Button tile)
    {
        ArgumentNullException.ThrowIfNull(app);
        ArgumentNullException.ThrowIfNull(tile);
        switch (tile.Node.Name)
        {
            case "FriendsButton":
                tile.Clicked += () => app.friendsComponent.OnOpenFriendWindow(false);
                return true;
            case "ChatButton":
                var chat = app.globalChatComponent;
                chat.button = tile;
                (chat.newMessagesIndicator, chat.newMessagesCountText) = Badge(tile.Node);
                tile.Clicked += chat.OpenGlobalChatWindow;
                return true;
            case "NotificationsButton":
                var inbox = app.gameNotificationsComponent;
                (inbox.notificationsCounterIndicator, inbox.notificationsCounterText) = Badge(tile.Node);
                tile.Clicked += inbox.OpenGameNotificationsWindow;
                return true;
            default:
                return false;
        }
    }

    /// <summary>
    /// Starts the social screens once the voice login completes, in this order: the chat (whose photo cache the others
    /// use), the inbox, then the friends list, which enables the main menu.
    /// </summary>
    public static void StartAfterVoiceLogin(ZandoriApplication app)
    {
        ArgumentNullException.ThrowIfNull(app);
        app.globalChatComponent.Init();
        app.gameNotificationsComponent.Init();
        app.friendsComponent.Init();
    }

    /// <summary>A red counter in the tile's top-right corner (hidden until something counts).</summary>
    private static (Node Indicator, Text Count) Badge(Node tile)
    {
        var badge = Overhang.On(Ui.Box(tile, "Badge", 370, -18, 96, 72), "the counter sits on the tile's top right corner");
        Ui.Panel(badge, new Color(0xC0, 0x1F, 0x2F), 36, Theme.Cream, 5);
        var count = Ui.Label(Ui.Fill(badge, "Count"), "0", 38, Color.White, FontStyle.Bold);
        badge.SetActive(false);
        return (badge, count);
    }
}
