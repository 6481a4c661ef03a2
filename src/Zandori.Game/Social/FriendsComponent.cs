using System.Collections;
using System.Globalization;
using Zandori.Engine.Logging;
using Zandori.Engine.Media;
using Zandori.Engine.Rendering;
using Zandori.Engine.Routines;
using Zandori.Engine.Scene;
using Zandori.Engine.UI;
using Zandori.Game.Shell;
using Zandori.Game.Shell.Data;

namespace Zandori.Game.Social;

/// <summary>
/// The friends list and the player-name search. The list mirrors the signed-in player's <c>friendList</c> (listened
/// to from sign-in on) with one row per friend, his presence read from his public fields while the window is open;
/// opened from a room it offers invitations to it. Friendships change only through requests the backend applies.
/// The search (also the profile's name check) holds at most one node <c>SearchedPlayers/&lt;guid&gt;</c>; a new
/// search releases the old one first. Main thread only; continuations queue their work.
/// </summary>
public sealed class FriendsComponent : ZandoriElement
{
    public FriendsWindowView view = null!;
    public Node friendsWindow = null!;
    public Node searchiendPanel = null!;
    public InputField searchFriendInput = null!;
    public Button serachFriendButton = null!;

    /// <summary>The lobby's button that opens this window to invite friends to the room.</summary>
    public Button? inviteFriendsButton;
    public Node friendsOnListGrid = null!;
    public Color[] playerStateColors = FriendsWindowView.StateColors;
    public Text[] playerCountTexts = [];

    /// <summary>The window was opened from a room, to invite friends to it.</summary>
    public bool isFromTable;

    public readonly List<FriendOnList> friendOnListList = [];

    /// <summary>The listened <c>friendList</c>, while one is.</summary>
    public IDisposable? _playerFriends_ref;

    public RoutineHandle? refreshRoutine;

    public Globals.PlayerSearchType playerSearchType;

    private PlayerNameSearch? search;

    /// <summary>The search node being listened to, or null.</summary>
    public string? searchPlayer_ref => search?.NodePath;

    private PlayerNameSearch Search => search ??= new PlayerNameSearch(this);

    /// <inheritdoc />
    protected override void Start()
    {
        view.CloseButton.Clicked += OnCloseFriendWindow;
        view.SearchButton.Clicked += OpenSearchFriendPanel;
        view.SearchConfirmButton.Clicked += OnSearchFriend;
        view.SearchCancelButton.Clicked += () => searchiendPanel.SetActive(false);
        searchFriendInput.Submitted += _ => OnSearchFriend();
    }

    /// <summary>Starts the friends list after the voice login and enables the main menu.</summary>
    public void Init()
    {
        var main = app.mainController;
        main.myPlayer.friendList = [];
        friendsOnListGrid.DestroyChildren();
        friendOnListList.Clear();
        UpdateCounters();
        _playerFriends_ref?.Dispose();
        _playerFriends_ref = main.Tree.ListenChildren(
            TreePaths.PlayerFriendList(main.myPlayer.id), Handle_FriendAdded, Handle_FriendChanged, Handle_FriendRemoved, error => Log.Error(error));
        foreach (var button in main.waitLoadMenuButtons)
        {
            button.Interactable = true;
        }
    }

    /// <summary>Opens the window; <paramref name="fromTable"/> when opened from a room to invite friends to it.</summary>
    public void OnOpenFriendWindow(bool fromTable)
    {
        isFromTable = fromTable;
        friendsWindow.SetActive(true);
        WindowLayers.BringToFront(app, friendsWindow);
        serachFriendButton.Node.SetActive(!fromTable);
        view.Subtitle.Content = fromTable ? "Invita a tus amigos a esta mesa" : "Tus amigos y tus solicitudes";
        foreach (var row in friendOnListList)
        {
            SetRowState(row);
        }

        UpdateCounters();
        StopRoutine(refreshRoutine);
        refreshRoutine = StartRoutine(RefreshFriends());
    }

    /// <summary>Closes the friends window and stops its refresh.</summary>
    public void OnCloseFriendWindow()
    {
        friendsWindow.SetActive(false);
        StopRoutine(refreshRoutine);
        refreshRoutine = null;
    }

    /// <summary>Shows the search panel with an empty, focused input.</summary>
    public void OpenSearchFriendPanel()
    {
        searchiendPanel.SetActive(true);
        searchFriendInput.SetContentWithoutNotify(string.Empty);
        searchFriendInput.Focus();
    }

    /// <summary>The receiver of friends' photos: caches the picture and shows it on that friend's row.</summary>
    public IEnumerator SetPlayerPhoto(string playerId, Texture? picture)
    {
        yield return null;
        app.globalChatComponent.StorePhoto(playerId, picture);
        friendOnListList.FirstOrDefault(r => r.friend.playerId == playerId)?.ShowPhoto(picture);
    }

    /// <summary>A new friendship entry (every stored one at sign-in, then each new one).</summary>
    public void Handle_FriendAdded(TreeValue value)
    {
        if (ReadFriend(value) is not { } friend)
        {
            return;
        }

        app.mainController.myPlayer.friendList[value.Key] = friend;
        LoadFriend(friend, isNew: true);
    }

    /// <summary>A friendship changed (a request accepted).</summary>
    public void Handle_FriendChanged(TreeValue value)
    {
        Log.Message("FRIEND CHANGED: " + value.RawJson);
        if (ReadFriend(value) is not { } friend)
        {
            return;
        }

        app.mainController.myPlayer.friendList[value.Key] = friend;
        LoadFriend(friend, isNew: false);
        RefreshProfileButtons(friend.playerId);
    }

    /// <summary>A friendship ended (or a request was withdrawn or declined).</summary>
    public void Handle_FriendRemoved(TreeValue value)
    {
        Log.Message("FRIEND REMOVED: " + value.RawJson);
        var main = app.mainController;
        var removed = main.myPlayer.friendList.GetValueOrDefault(value.Key) ?? ReadFriend(value);
        main.myPlayer.friendList.Remove(value.Key);
        if (removed is null)
        {
            return;
        }

        if (friendOnListList.FirstOrDefault(r => r.friend.playerId == removed.playerId) is { } row)
        {
            row.myObject.Destroy();
            friendOnListList.Remove(row);
        }

        UpdateCounters();
        RefreshProfileButtons(removed.playerId);
    }

    /// <summary>Rewrites the counters, then orders the rows by name and, within that order, by state.</summary>
    public void UpdateCounters()
    {
        int Count(int state) => friendOnListList.Count(r => r.playerState == state && r.myObject.ActiveSelf);
        var captions = new[] { "EN MESA: ", "EN LINEA: ", "DESCONECTADOS: ", "PENDIENTES: " };
        for (var i = 0; i < 4; i++)
        {
            playerCountTexts[i].Content = captions[i] + Count(i).ToString(CultureInfo.InvariantCulture);
        }

        view.ArrangeCounters(isFromTable ? [0, 1, 2] : [1, 2, 3]);
        // Only the friends window's own wait: a list event while it is closed must not take another screen's away.
        if (friendsWindow.ActiveSelf && !searchiendPanel.ActiveSelf)
        {
            app.mainController.loadingPanel.SetActive(false);
        }

        var names = StringComparer.Create(CultureInfo.CurrentCulture, ignoreCase: false);
        var ordered = friendOnListList.OrderBy(r => r.myPlayer.name, names).OrderBy(r => r.playerState).ToList();
        var shown = ordered.Where(r => r.myObject.ActiveSelf).Select(r => r.myObject).ToList();
        view.PlaceRows(shown);
        view.Empty.Node.SetActive(shown.Count == 0);
        view.Empty.Text.Content = isFromTable
            ? "Ninguno de tus amigos puede unirse ahora."
            : "Todavía no tienes amigos.\nToca «Buscar» para encontrar a un jugador por su nombre.";
    }

    private void RefreshProfileButtons(string playerId)
    {
        // Only for the player the profile shows: another player's buttons must not follow this friend's entry.
        var profile = app.profileController;
        if (app.mainController.profileWindow.ActiveSelf && profile.isOtherProfile && profile.otherPlayerId == playerId)
        {
            StartRoutine(app.globalChatComponent.SetFriendRequestButtons(playerId));
        }
    }

    private static Globals.Friend? ReadFriend(TreeValue value) => TreeRecords.Read<Globals.Friend>(value);

    /// <summary>Reads the friend's public fields, then creates or updates his row on the main thread.</summary>
    private void LoadFriend(Globals.Friend friend, bool isNew)
    {
        var dispatcher = Scene.Dispatcher;
        PublicProfiles.ReadAsync(app.mainController.Tree, friend.playerId).ContinueWith(
            t =>
            {
                if (!t.IsCompletedSuccessfully || t.Result is null)
                {
                    Log.Error("-----FAULTED!!!-----");
                    return;
                }

                dispatcher.Enqueue(isNew ? CreateRow(t.Result, friend) : UpdateRow(t.Result));
            },
            TaskScheduler.Default);
    }

    private IEnumerator CreateRow(Globals.Player player, Globals.Friend friend)
    {
        yield return null;
        if (friendOnListList.Any(r => r.friend.playerId == player.id))
        {
            yield return UpdateRow(player);
            yield break;
        }

        if (!app.mainController.myPlayer.friendList.Values.Any(f => f.playerId == player.id))
        {
            // The friendship ended while its record was read.
            yield break;
        }

        var row = view.BuildRow(player.id);
        row.myPlayer = player;
        row.friend = friend;
        row.playerNameText.Content = player.name;
        row.ShowPhoto(app.globalChatComponent.PhotoOrLoad(player.id, Globals.PhotoDownloadType.Friends));
        var playerId = player.id;
        row.profileButton.Clicked += () => app.globalChatComponent.OnOpenPlayerProfile(playerId, row.myPlayer.name, Globals.ProfileOrigin.FriendsPanel);
        row.sendCoinsButton.Clicked += () => app.sendCoinsComponent.OpenSendCoinsWindow(playerId);
        row.inviteButton.Clicked += () => StartRoutine(SendTableInvitation(row));
        row.playerState = 0;
        friendOnListList.Add(row);
        SetRowState(row);
        UpdateCounters();
    }

    private IEnumerator UpdateRow(Globals.Player player)
    {
        yield return null;
        var entry = app.mainController.myPlayer.friendList.Values.FirstOrDefault(f => f.playerId == player.id);
        var row = friendOnListList.FirstOrDefault(r => r.friend.playerId == player.id);
        if (row is null)
        {
            if (entry is { isConfirmed: true })
            {
                yield return CreateRow(player, entry);
            }

            yield break;
        }

        row.myPlayer = player;
        row.friend = entry ?? row.friend;
        row.playerNameText.Content = player.name;
        SetRowState(row);
        UpdateCounters();
    }

    /// <summary>The row's state, colour and buttons from the friendship, the friend's presence and the room.</summary>
    private void SetRowState(FriendOnList row)
    {
        var main = app.mainController;
        var room = main.currentRoom;
        var inRoom = main.gameState is MainController.GameState.InLobby or MainController.GameState.Playing && room.id.Length > 0;
        var friendInRoom = app.privateRoomLobbyComponent.Seat?.PlayersList.ContainsKey(row.friend.playerId) == true;
        var locked = room.password.Length > 0 && room.playerHostId != main.myPlayer.id;
        var decided = FriendRowState.Decide(row.friend.isConfirmed, row.myPlayer.status, isFromTable, inRoom, friendInRoom, locked, row.playerState);

        // Each object is set once, so a button under the finger is never hidden and shown again by a refresh.
        row.myObject.SetActive(decided.Shown);
        row.sendCoinsButton.Node.SetActive(decided.SendCoins);
        row.inviteButton.Node.SetActive(decided.Invite);
        row.messageButton.Node.SetActive(false);
        row.SetState(decided.State, playerStateColors[decided.State]);
        row.ArrangeButtons();
        RefreshProfileButtons(row.friend.playerId);
    }

    /// <summary>Passes over every friend while the window is open: his public fields read, his row updated.</summary>
    private IEnumerator RefreshFriends()
    {
        while (friendsWindow.ActiveSelf)
        {
            foreach (var friend in app.mainController.myPlayer.friendList.Values.ToList())
            {
                LoadFriend(friend, isNew: false);
                yield return new WaitForSeconds(0.01);
            }

            yield return new WaitForSeconds(1);
        }
    }

    /// <summary>Invites the row's friend to the current room; the button rests for 10 seconds.</summary>
    private IEnumerator SendTableInvitation(FriendOnList row)
    {
        var main = app.mainController;
        var room = main.currentRoom;
        var content = room.id + "," + room.name + "," + main.myPlayer.name;
        FriendRequestSender.Send(main.Tree, Scene.Dispatcher, FriendRequestType.TableInvitation, main.myPlayer.id, row.friend.playerId, content, "Game invitation sent!");
        row.inviteButton.Interactable = false;
        yield return new WaitForSeconds(10);
        row.inviteButton.Interactable = true;
    }

    /// <summary>Searches the profile's nickname for a name change.</summary>
    public void OnSearchNameFOrChange()
    {
        playerSearchType = Globals.PlayerSearchType.NameChange;
        SearchPlayerName();
    }

    /// <summary>Searches the friend-search input's text.</summary>
    public void OnSearchFriend()
    {
        playerSearchType = Globals.PlayerSearchType.FriendSearch;
        SearchPlayerName();
    }

    /// <summary>Starts a search for the lower-case form of the text of the input of <see cref="playerSearchType"/>.</summary>
    public void SearchPlayerName() => Search.SearchPlayerName();

    /// <summary>Opens the profile of the player a friend search found.</summary>
    public IEnumerator OpenFoundPlayerProfile(Globals.Player? player) => Search.OpenFoundPlayerProfile(player);

    /// <summary>One frame later, stops listening to the search node and removes it.</summary>
    public IEnumerator FinishSearchPlayerHandler() => Search.FinishSearchPlayerHandler();

    /// <summary>One friend's row: its scene objects, the friend's public record as last read and the friendship entry.</summary>
    public sealed class FriendOnList(Node row, Avatar avatar, Text name, Text state, Button profile, Button message, Button invite, Button coins)
    {
        public readonly Avatar playerPhotoImage = avatar;
        public readonly Image stateImage = avatar.Ring;
        public readonly Text playerNameText = name;
        public readonly Text stateText = state;
        public readonly Button profileButton = profile;
        public readonly Button messageButton = message;
        public readonly Button inviteButton = invite;
        public readonly Button sendCoinsButton = coins;
        public readonly Node myObject = row;
        public int playerState;
        public Globals.Player myPlayer = new();
        public Globals.Friend friend = new();

        /// <summary>Shows the friend's photo (null: his initial).</summary>
        public void ShowPhoto(Texture? photo) => playerPhotoImage.Show(photo, myPlayer.name);

        /// <summary>Sets the state, its ring colour and its caption.</summary>
        public void SetState(int state, Color color)
        {
            playerState = state;
            stateImage.Color = color;
            stateText.Content = FriendsWindowView.StateCaptions[state];
            stateText.Color = state == 2 ? Shell.Templates.Theme.Muted : color == Shell.Templates.Theme.Gold ? Shell.Templates.Theme.DeepRed : color;
        }

        /// <summary>Lines the shown buttons up from the right edge; the name takes the room left of them.</summary>
        public void ArrangeButtons()
        {
            var right = 982f;
            foreach (var button in new[] { inviteButton, messageButton, profileButton, sendCoinsButton })
            {
                if (button.Node.ActiveSelf)
                {
                    var width = button.Node.Rect.SizeDelta.X;
                    right -= width;
                    button.Node.Rect.AnchoredPosition = new System.Numerics.Vector2(right, 30);
                    right -= 14;
                }
            }

            var nameWidth = Math.Max(120, right - 170);
            playerNameText.Node.Rect.SizeDelta = new System.Numerics.Vector2(nameWidth, 64);
            stateText.Node.Rect.SizeDelta = new System.Numerics.Vector2(nameWidth, 44);
        }
    }
}
