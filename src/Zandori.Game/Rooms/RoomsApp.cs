using Zandori.Engine.Scene;
using Zandori.Game.Match;
using Zandori.Game.Shell;
using Zandori.Game.Shell.Data;
using Zandori.Game.Shell.Templates;

namespace Zandori.Game.Rooms;

/// <summary>
/// Puts the room and match screens into the application: their windows (room list, rules editor, lobby, game) and
/// the room context every seat of the signed-in player shares.
/// </summary>
public static class RoomsApp
{
    /// <summary>Builds the four windows into <paramref name="windows"/> and hands them to the main controller and the components.</summary>
    public static void BuildWindows(Node windows, ZandoriApplication app)
    {
        ArgumentNullException.ThrowIfNull(windows);
        ArgumentNullException.ThrowIfNull(app);
        var main = app.mainController;
        var cards = app.gameController.media?.CardSprites() ?? [];
        main.privateRoomsWindow = Window(windows, "PrivateRoomsWindow");
        app.privateRoomsListComponent.view = new RoomsListView(main.privateRoomsWindow);
        main.createPrivateRoomWindow = Window(windows, "CreatePrivateRoomWindow");
        app.newPrivateRoomComponent.view = new NewRoomView(main.createPrivateRoomWindow);
        main.gameWindow = Window(windows, "GameWindow");
        // The voices are made (or read from the cache) the first time a card is called, not at start.
        var media = app.gameController.media;
        // One clip per card, made the first time the card is called and kept for the application's life.
        var clips = new Dictionary<int, Zandori.Engine.Media.AudioClip?>();
        Zandori.Engine.Media.AudioClip? Voice(int card)
        {
            if (media is null || card < 0 || card >= media.CardCount)
            {
                return null;
            }

            if (!clips.TryGetValue(card, out var clip))
            {
                clips[card] = clip = windows.Scene.Media.TryCreateAudioClip(media.Assets.GetCardVoiceWav(card), out var made, out _) ? made : null;
            }

            return clip;
        }
        app.gameController.gameScreen = new GameScreen(main.gameWindow, cards, Voice, new Zandori.Engine.Media.AudioSource(windows.Scene.Media.Audio))
        {
            CardName = i => app.gameController.media?.Assets.CardName(i) ?? "Carta " + (i + 1),
            EmojiPicture = e => app.gameController.media?.Emoji(e),
        };
        app.gameController.WireRascada(app.gameController.gameScreen);
        app.gameController.matchSounds = new MatchSounds(new Zandori.Engine.Media.AudioSource(windows.Scene.Media.Audio), () => app.gameController.gameSounds);
        main.privateRoomLobbyWindow = Window(windows, "PrivateRoomLobbyWindow");
        var lobby = app.privateRoomLobbyComponent;
        lobby.view = new LobbyView(main.privateRoomLobbyWindow, cards) { IconOf = n => app.Icons?.Get(n) };
        lobby.botWindow = new BotWindowView(main.privateRoomLobbyWindow, n => app.Icons?.Get(n));
        lobby.lobbyWindowRectT = main.privateRoomLobbyWindow.Rect;
        lobby.tableSelectionPanel = lobby.view.TableSelectionPanel;
        // "Mesa" sits in the game screen's button row, under its panels' shade like the other buttons there.
        lobby.hideLobbyButton = app.gameController.gameScreen.LobbyButton.Node;
        app.gameController.gameScreen.LobbyButton.Clicked += () => lobby.OnShowHideLobbyWindow(true);
        lobby.hideLobbyButton.SetActive(false);
        app.reactionsController.Build(windows, e => app.gameController.media?.Emoji(e));
        lobby.Wire();
        app.privateRoomsListComponent.Wire();
        app.newPrivateRoomComponent.Wire();
    }

    /// <summary>The room context of the signed-in player; null before sign-in (no tree yet).</summary>
    public static RoomContext? Context(ZandoriApplication app)
    {
        ArgumentNullException.ThrowIfNull(app);
        var main = app.mainController;
        if (main.mDatabaseRef is not TreeClientGameTree tree || main.myPlayer.id.Length == 0)
        {
            return null;
        }

        return new RoomContext
        {
            Tree = tree.Client,
            PlayerId = main.myPlayer.id,
            PlayerName = main.myPlayer.name,
            Scene = app.Scene,
            DeckSize = app.gameController.media?.CardCount ?? 54,
            Random = app.Services.RandomSeed is { } seed ? new Random(seed) : new Random(),
            Prompts = new AppRoomPrompts(app.promptComponent),
            Keys = app.privateRoomsListComponent.Keys,
            Coins = () => main.myPlayer.coins,
        };
    }

    private static Node Window(Node windows, string name)
    {
        var window = Ui.Fill(windows, name);
        window.SetActive(false);
        return window;
    }
}
