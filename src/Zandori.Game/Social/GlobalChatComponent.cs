using System.Collections;
using System.Text.Json;
using Zandori.Engine.Logging;
using Zandori.Engine.Media;
using Zandori.Engine.Scene;
using Zandori.Engine.Settings;
using Zandori.Engine.UI;
using Zandori.Game.Shell;
using Zandori.Game.Shell.Data;

namespace Zandori.Game.Social;

/// <summary>
/// The global chat: one room for every player under <c>GlobalChat/Messages</c>, the players with the window open
/// under <c>GlobalChat/Players</c>, listened to from sign-in on so the unread count stays true while the window is
/// closed. It also holds the shared cache of other players' photos (<see cref="playerPhotosDic"/>, filled by
/// <see cref="GetPlayerPhoto"/>), the word filter and the friendship buttons of another player's profile. Main
/// thread only; continuations only log, except the photo read, which queues its hand-over.
/// </summary>
public sealed partial class GlobalChatComponent : ZandoriElement
{
    /// <summary>The lines the chat keeps; the server trims the oldest past it after each new line.</summary>
    public const int MAX_MESSAGES = 100;
    public const string LAST_MESSAGE_SETTING = "lastGlobalChatMessage";

    public Button button = null!;
    public Node globalChatWindow = null!;
    public GlobalChatView view = null!;
    public Node newMessagesIndicator = null!;
    public Text newMessagesCountText = null!;

    /// <summary>Message key → its line, as last drawn.</summary>
    public Dictionary<string, ChatLineView> messagesDic => view.LinesByKey;

    /// <summary>Message key → the message.</summary>
    public IReadOnlyDictionary<string, Globals.ChatMessage> messageRecordsDic => log.Records;

    public Globals.ChatMessage? lastChatMessage;

    /// <summary>Other players' photos by id; null while a load is under way or when the player has none. This cache owns the textures.</summary>
    public Dictionary<string, Texture?> playerPhotosDic = [];

    public string? myChatKey;
    public int playerCount;

    private readonly ChatLog log = new();
    private readonly List<Texture> replacedPhotos = [];
    private IDisposable? messagesListener;
    private IDisposable? playersListener;
    private StoredSettings? settings;

    /// <summary>The lines changed since they were last drawn; they are drawn once a frame at most, and only while shown.</summary>
    private bool linesDirty;

    /// <summary>The filtered words, in the order they are applied.</summary>
    public IReadOnlyList<string> badWords => WordFilter.badWords;

    /// <summary>The friendship and coins buttons of another player's profile.</summary>
    public FriendshipButtons Friendship { get; private set; } = null!;

    /// <summary>The unread count the badge shows.</summary>
    public int UnreadCount { get; private set; }

    /// <inheritdoc />
    protected override void Start()
    {
        Friendship = new FriendshipButtons(app);
        view.EnterButton.Clicked += () => SubmitMessage(view.MessageInputField.Content);
        view.MessageInputField.Submitted += SubmitMessage;
        view.CloseButton.Clicked += CloseGlobalWindow;
        newMessagesIndicator.SetActive(false);
    }

    /// <inheritdoc />
    protected override void Update()
    {
        // A finger on the screen (a tap on a photo, a drag through the lines) keeps the lines as they are until it
        // lifts, so a line arriving mid-tap neither swallows the tap nor pulls the list from under the finger.
        if (linesDirty && globalChatWindow.ActiveSelf && !Scene.Input.PointerDown)
        {
            DrawLines();
        }
    }

    private StoredSettings Settings => settings ??= new StoredSettings(Scene.Platform.ConfigFolder);

    /// <summary>Starts listening to the messages and the registrations; once per sign-in, after the voice login.</summary>
    public void Init()
    {
        messagesListener?.Dispose();
        playersListener?.Dispose();
        log.Clear();
        foreach (var photo in playerPhotosDic.Values.OfType<Texture>().Concat(replacedPhotos).Distinct())
        {
            photo.Dispose();
        }

        playerPhotosDic = [];
        replacedPhotos.Clear();
        playerCount = 0;
        view.PlayerCountText.Content = string.Empty;
        Redraw();
        var tree = app.mainController.Tree;
        messagesListener = tree.ListenChildren(TreePaths.GlobalChatMessages, Handle_MessageAdded, null, Handle_MessageRemoved, error => Log.Error(error));
        playersListener = tree.ListenChildren(TreePaths.GlobalChatPlayers, Handle_PlayerAdded, null, Handle_PlayerRemoved, error => Log.Error(error));
        Log.Message("=== GLOBAL CHAT STARTED ==");
    }

    /// <summary>Opens the window and registers the player in the chat (the registration posts his "online" line).</summary>
    public void OpenGlobalChatWindow()
    {
        globalChatWindow.SetActive(true);
        WindowLayers.BringToFront(app, globalChatWindow);
        button.Node.SetActive(false);
        view.MessageInputField.SetContentWithoutNotify(string.Empty);
        view.MessageInputField.Focus();
        newMessagesIndicator.SetActive(false);
        DrawLines();
        var tree = app.mainController.Tree;
        myChatKey = tree.NewPushKey();
        var path = TreePaths.GlobalChatPlayer(myChatKey);
        tree.SetAsync(path, app.mainController.myPlayer.id, 1).ContinueWith(t => TaskLog.Outcome(t, "Player registered in chat!"), TaskScheduler.Default);
        tree.OnDisconnectRemoveAsync(path).ContinueWith(t => TaskLog.Outcome(t, "On-disconnect chat removal registered"), TaskScheduler.Default);
    }

    /// <summary>Closes the window and takes the registration away (the server then announces the departure).</summary>
    public void CloseGlobalWindow()
    {
        globalChatWindow.SetActive(false);
        button.Node.SetActive(true);
        if (myChatKey is { } key && app.mainController.mDatabaseRef is { } tree)
        {
            myChatKey = null;
            tree.RemoveAsync(TreePaths.GlobalChatPlayer(key)).ContinueWith(t => TaskLog.Outcome(t, "Player left the chat"), TaskScheduler.Default);
        }
    }

    /// <summary>Sends a line: lower case, filtered, under a new key with the server's time. An empty text does nothing.</summary>
    public void SubmitMessage(string text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return;
        }

        view.MessageInputField.SetContentWithoutNotify(string.Empty);
        view.MessageInputField.Focus();
        Post(text);
    }

    /// <summary>Writes a line, lower case and filtered, as the signed-in player (the entering line too, which leaves the input alone).</summary>
    private void Post(string text)
    {
        var filtered = BadWordValidator(text.ToLowerInvariant());
        var main = app.mainController;
        var tree = main.Tree;
        var json = JsonSerializer.Serialize(new Dictionary<string, object>
        {
            [nameof(Globals.ChatMessage.playerId)] = main.myPlayer.id,
            [nameof(Globals.ChatMessage.playerName)] = main.myPlayer.name,
            [nameof(Globals.ChatMessage.message)] = filtered,
            [nameof(Globals.ChatMessage.timestamp)] = new Dictionary<string, string> { [".sv"] = "timestamp" },
        });
        tree.SetRawJsonAsync(TreePaths.GlobalChatMessage(tree.NewPushKey()), json, 1).ContinueWith(t => TaskLog.Outcome(t, "Meesage sent"), TaskScheduler.Default);
    }

    /// <summary>The text with every listed word masked.</summary>
    public string BadWordValidator(string text) => WordFilter.BadWordValidator(text);

    /// <summary>A message arrived (every stored one at sign-in, then each new one).</summary>
    public void Handle_MessageAdded(TreeValue value)
    {
        if (TreeRecords.Read<Globals.ChatMessage>(value) is not { } message)
        {
            return;
        }

        var main = app.mainController;
        log.Add(value.Key, message);
        var keys = log.OrderedKeys;
        lastChatMessage = log.Records[keys[^1]];
        if (globalChatWindow.ActiveSelf)
        {
            Settings.SetString(LAST_MESSAGE_SETTING, keys[^1]);
        }

        Redraw();
        CountUnread();
        if (globalChatWindow.ActiveSelf && message.playerId == main.myPlayer.id && message.message == ChatLog.OFFLINE)
        {
            main.Tree.RemoveAsync(TreePaths.GlobalChatMessage(value.Key)).ContinueWith(t => TaskLog.Outcome(t, "Offline message deleted"), TaskScheduler.Default);
        }
    }

    /// <summary>A message left the chat (trimmed or deleted).</summary>
    public void Handle_MessageRemoved(TreeValue value)
    {
        if (log.Remove(value.Key))
        {
            Redraw();
            CountUnread();
        }
    }

    /// <summary>A player opened the chat; one's own registration posts one's "online" line.</summary>
    public void Handle_PlayerAdded(TreeValue value)
    {
        playerCount++;
        ShowPlayerCount();
        if (PublicProfiles.Scalar(value) == app.mainController.myPlayer.id && value.Key == myChatKey)
        {
            Post("<_!ONLINE!_>");
        }
    }

    /// <summary>A player closed the chat.</summary>
    public void Handle_PlayerRemoved(TreeValue value)
    {
        playerCount = Math.Max(0, playerCount - 1);
        ShowPlayerCount();
    }

    /// <summary>Loads <paramref name="playerId"/>'s photo for the window named by <paramref name="type"/> (the receivers of the photo download).</summary>
    public IEnumerator GetPlayerPhoto(string playerId, Globals.PhotoDownloadType type)
    {
        yield return null;
        var dispatcher = Scene.Dispatcher;
        var tools = app.tools;
        app.mainController.Tree.GetAsync(TreePaths.PlayerField(playerId, nameof(Globals.Player.profileImageUrl))).ContinueWith(
            t =>
            {
                if (!t.IsCompletedSuccessfully)
                {
                    Log.Error("-----FAULTED!!!-----");
                    return;
                }

                var address = PublicProfiles.Scalar(t.Result) ?? string.Empty;
                dispatcher.Enqueue(address.Length == 0 ? tools.HandPhoto(playerId, null, type) : tools.DownloadPhoto(address, playerId, type));
            },
            TaskScheduler.Default);
    }

    /// <summary>The receiver of chat photos: caches the picture and redraws the lines.</summary>
    public IEnumerator SetPlayerPhoto(string playerId, Texture? picture)
    {
        yield return null;
        StorePhoto(playerId, picture);
        Redraw();
    }

    /// <summary>The receiver of the photo of another player's profile: caches it and shows it on the profile.</summary>
    public IEnumerator SetOtherPlayerPhoto(string playerId, Texture? picture)
    {
        yield return null;
        StorePhoto(playerId, picture);
        app.profileController.ShowOtherPlayerPhoto(playerId, picture);
    }

    /// <summary>Puts a picture in the shared cache (a replaced one is kept alive until the next sign-in, since a window may still show it).</summary>
    public void StorePhoto(string playerId, Texture? picture)
    {
        if (playerPhotosDic.TryGetValue(playerId, out var old) && old is not null && old != picture)
        {
            replacedPhotos.Add(old);
        }

        playerPhotosDic[playerId] = picture;
    }

    /// <summary>The cached photo of a player, or null; a player not cached yet gets an empty entry and a load for <paramref name="type"/>.</summary>
    public Texture? PhotoOrLoad(string playerId, Globals.PhotoDownloadType type)
    {
        if (playerPhotosDic.TryGetValue(playerId, out var photo))
        {
            return photo;
        }

        playerPhotosDic[playerId] = null;
        StartRoutine(GetPlayerPhoto(playerId, type));
        return null;
    }

    /// <summary>Opens another player's profile (the chat holds the photo cache the profile uses).</summary>
    public void OnOpenPlayerProfile(string playerId, string playerName, Globals.ProfileOrigin origin) =>
        app.profileController.OpenOtherProfile(playerId, playerName, origin);

    /// <summary>Shows the friendship buttons that fit the signed-in player's friendship with <paramref name="playerId"/>.</summary>
    public IEnumerator SetFriendRequestButtons(string playerId) => Friendship.SetFriendRequestButtons(playerId);

    /// <summary>Cancels the friend request sent to <paramref name="destinyId"/> (the "CancelFriendRequest," command).</summary>
    public IEnumerator OnCancelFriendRequest(string destinyId) => Friendship.OnCancelFriendRequest(destinyId);

    /// <summary>After a cancelled request is stored: forgets its entry and lets the add button be used again.</summary>
    public IEnumerator FinishRemoveFriendRequest(string key) => Friendship.FinishRemoveFriendRequest(key);

    private void Redraw() => linesDirty = true;

    private void DrawLines()
    {
        linesDirty = false;
        var lines = log.Lines(app.mainController.myPlayer.id);
        view.Render(lines, id => PhotoOrLoad(id, Globals.PhotoDownloadType.GlobalChat), (id, name) => OnOpenPlayerProfile(id, name, Globals.ProfileOrigin.GlobalChat));
        view.ScrollToBottom();
    }

    private void CountUnread()
    {
        UnreadCount = log.Unread(Settings.GetString(LAST_MESSAGE_SETTING));
        newMessagesCountText.Content = ChatLog.CountText(UnreadCount);
        newMessagesIndicator.SetActive(UnreadCount > 0 && !globalChatWindow.ActiveSelf);
    }

    private void ShowPlayerCount() =>
        view.PlayerCountText.Content = playerCount == 1 ? "1 jugador en el chat" : playerCount + " jugadores en el chat";
}
