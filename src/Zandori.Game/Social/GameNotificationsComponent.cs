using System.Collections;
using Zandori.Engine.Json;
using Zandori.Engine.Logging;
using Zandori.Engine.Media;
using Zandori.Engine.Routines;
using Zandori.Engine.Scene;
using Zandori.Engine.UI;
using Zandori.Game.Shell;
using Zandori.Game.Shell.Data;

namespace Zandori.Game.Social;

/// <summary>
/// The inbox, <c>Players/&lt;id&gt;/gameNotifications</c>, which the backend fills from other players' requests:
/// friend requests (accept or decline), answers to the player's own requests (a bubble, then removed) and
/// invitations to a room (join or delete; gone once the room ends). A badge on the menu counts the rows. Main thread
/// only; continuations queue their work.
/// </summary>
public sealed class GameNotificationsComponent : ZandoriElement
{
    public GameNotificationsView view = null!;
    public Node gameNotificationsWindow = null!;
    public Node notificationsCounterIndicator = null!;
    public Text notificationsCounterText = null!;
    public Node gameNotificarionsGrid = null!;
    public readonly List<GameNotificationOnList> gameNotificationOnListList = [];

    /// <summary>The listened inbox, while one is.</summary>
    public IDisposable? _gameNotifications_ref;

    public RoutineHandle? refreshRoutine;

    // Far more of a name than three lines of a row show: the rest of a huge value is never laid out.
    private const int MESSAGE_PART_LIMIT = 60;

    /// <inheritdoc />
    protected override void Start()
    {
        view.CloseButton.Clicked += CloseGameNotificationsWindow;
        notificationsCounterIndicator.SetActive(false);
    }

    /// <summary>Starts the inbox listeners after the voice login.</summary>
    public void Init()
    {
        gameNotificationOnListList.Clear();
        gameNotificarionsGrid.DestroyChildren();
        UpdateBadge();
        _gameNotifications_ref?.Dispose();
        var main = app.mainController;
        _gameNotifications_ref = main.Tree.ListenChildren(
            TreePaths.PlayerGameNotifications(main.myPlayer.id), Handle_NotificationAdded, null, Handle_NotificationRemoved, error => Log.Error(error));
    }

    /// <summary>Shows the inbox and checks its invitations once a second while it is open.</summary>
    public void OpenGameNotificationsWindow()
    {
        gameNotificationsWindow.SetActive(true);
        WindowLayers.BringToFront(app, gameNotificationsWindow);
        StopRoutine(refreshRoutine);
        refreshRoutine = StartRoutine(RefreshNotifications());
    }

    /// <summary>Hides the inbox and stops its checks.</summary>
    public void CloseGameNotificationsWindow()
    {
        gameNotificationsWindow.SetActive(false);
        StopRoutine(refreshRoutine);
        refreshRoutine = null;
    }

    /// <summary>The receiver of inbox photos: caches the picture and shows it on every row of that sender.</summary>
    public IEnumerator SetPlayerPhoto(string playerId, Texture? picture)
    {
        yield return null;
        app.globalChatComponent.StorePhoto(playerId, picture);
        foreach (var row in gameNotificationOnListList.Where(r => r.myNotification.originId == playerId))
        {
            row.playerPhotoImage.Show(picture, SenderName(row.myNotification));
        }
    }

    /// <summary>An entry arrived (every stored one at sign-in, then each new one).</summary>
    public void Handle_NotificationAdded(TreeValue value)
    {
        if (TreeRecords.Read<Globals.GameNotification>(value) is not { } notification)
        {
            return;
        }

        var key = value.Key;
        var type = (FriendRequestType)notification.type;
        if (type is FriendRequestType.Removal or FriendRequestType.Acceptance)
        {
            AnnounceAnswer(key, notification);
            return;
        }

        var row = view.BuildRow(key);
        row.myNotification = notification;
        row.dateTimeText.Content = ChatLog.DateTimeText(notification.timestamp);
        if (type == FriendRequestType.Request)
        {
            row.messageText.RichText = false;
            row.messageText.Content = notification.content + " quiere ser tu amigo!";
            row.acceptButton.Clicked += () => AnswerRequest(row, FriendRequestType.Acceptance);
            row.deleteButton.Clicked += () => AnswerRequest(row, FriendRequestType.Removal);
            ShowSenderPhoto(row);
            StartRoutine(app.notificationsController.ReceiveNotificationRoutine(Globals.NotificationType.FriendRequest, null, notification.content, notification.originId));
        }
        else if (type == FriendRequestType.TableInvitation)
        {
            var (roomId, roomName, sender) = Invitation(notification);
            ShowInvitation(row.messageText, sender, roomName);
            StartRoutine(CheckTableExists(key, notification, true));
            row.acceptButton.Clicked += () =>
            {
                StartRoutine(JoinRoomById(roomId, 2, notification.originId));
                CloseGameNotificationsWindow();
                RemoveEntry(key);
            };
            row.deleteButton.Clicked += () =>
            {
                row.deleteButton.Interactable = false;
                RemoveEntry(key);
            };
            ShowSenderPhoto(row);
        }
        else
        {
            row.acceptButton.Node.SetActive(false);
            row.deleteButton.Node.SetActive(false);
        }

        gameNotificationOnListList.Add(row);
        UpdateBadge();
    }

    /// <summary>An entry left the inbox (answered, deleted, or its room ended).</summary>
    public void Handle_NotificationRemoved(TreeValue value)
    {
        if (gameNotificationOnListList.FirstOrDefault(r => r.notificationKey == value.Key) is { } row)
        {
            gameNotificationOnListList.Remove(row);
            row.myObj.Destroy();
        }

        UpdateBadge();
    }

    /// <summary>Reads the invitation's room; an ended room's invitation is removed, a new one for a live room gets a bubble.</summary>
    public IEnumerator CheckTableExists(string key, Globals.GameNotification notification, bool isNew)
    {
        yield return null;
        var (roomId, _, sender) = Invitation(notification);
        if (!TreePaths.IsValidSegment(roomId))
        {
            RemoveEntry(key);
            yield break;
        }

        var dispatcher = Scene.Dispatcher;
        app.mainController.Tree.GetAsync(TreePaths.Room(roomId)).ContinueWith(
            t =>
            {
                if (!TaskLog.Outcome(t, "Got private room"))
                {
                    return;
                }

                if (!t.Result.Exists)
                {
                    dispatcher.Enqueue(() => RemoveEntry(key));
                }
                else if (isNew)
                {
                    dispatcher.Enqueue(app.notificationsController.ReceiveNotificationRoutine(Globals.NotificationType.TableInvitation, null, sender, notification.originId));
                }
            },
            TaskScheduler.Default);
    }

    /// <summary>
    /// Joins the invited room: up to <paramref name="tries"/> reads, 0.1 seconds apart, while it is not there yet. A
    /// locked room is joined only on its host's invitation, and then through the room list's own entry with its
    /// password, so the room's check is the same whichever way a player comes.
    /// </summary>
    public IEnumerator JoinRoomById(string roomId, int tries, string senderId)
    {
        Log.Message("=== Joining room id: " + roomId + " ===");
        var main = app.mainController;
        main.ShowLoading("Entrando a mesa");
        yield return new WaitForSeconds(0.1);
        if (tries <= 0 || !TreePaths.IsValidSegment(roomId))
        {
            StartRoutine(JoinFailed("0x02"));
            yield break;
        }

        tries--;
        var read = main.Tree.GetAsync(TreePaths.Room(roomId));
        yield return new WaitUntil(() => read.IsCompleted);
        if (read.IsFaulted || read.IsCanceled)
        {
            TaskLog.Outcome(read, "Got private room");
            StartRoutine(JoinFailed(read.IsFaulted ? "0x00" : "0x01"));
            yield break;
        }

        if (!read.Result.Exists)
        {
            StartRoutine(JoinRoomById(roomId, tries, senderId));
            yield break;
        }

        var room = RecordJson.FromJson<Globals.Room>(read.Result.RawJson);
        if (room.password.Length > 0 && senderId != room.playerHostId)
        {
            StartRoutine(JoinFailed("0x02"));
            yield break;
        }

        yield return CompleteJoinRoom(room);
    }

    /// <summary>Enters the room through the room list's entry (the same checks and the same lobby as a row's join button).</summary>
    public IEnumerator CompleteJoinRoom(Globals.Room room)
    {
        yield return null;
        var main = app.mainController;
        main.loadingPanel.SetActive(false);
        if (app.privateRoomsListComponent.Directory is { } directory)
        {
            directory.JoinInvited(room);
        }
    }

    private IEnumerator JoinFailed(string code) =>
        app.promptComponent.ShowPrompt_Routine("Error al unirse a mesa", "No se ha podido ingresar a la mesa (" + code + ")", Globals.PromptType.ConfirmMessage, string.Empty, Globals.PromptColors.Yellow);

    private void AnswerRequest(GameNotificationOnList row, FriendRequestType answer)
    {
        row.acceptButton.Interactable = false;
        row.deleteButton.Interactable = false;
        var main = app.mainController;
        app.profileController.OnSendFriendRequest((int)answer, main.myPlayer.id, row.myNotification.originId, row.notificationKey);
    }

    private void AnnounceAnswer(string key, Globals.GameNotification notification)
    {
        var dispatcher = Scene.Dispatcher;
        var bubbles = app.notificationsController;
        if (TreePaths.IsValidSegment(notification.originId))
        {
            PublicProfiles.ReadAsync(app.mainController.Tree, notification.originId).ContinueWith(
                t =>
                {
                    if (!t.IsCompletedSuccessfully || t.Result is null)
                    {
                        Log.Error("-----FAULTED!!!-----");
                        return;
                    }

                    dispatcher.Enqueue(bubbles.ReceiveNotificationRoutine(Globals.NotificationType.FriendRequestAccepted, null, t.Result.name, notification.originId));
                },
                TaskScheduler.Default);
        }

        RemoveEntry(key);
    }

    private void RemoveEntry(string key)
    {
        var main = app.mainController;
        main.mDatabaseRef?.RemoveAsync(TreePaths.PlayerGameNotification(main.myPlayer.id, key))
            .ContinueWith(t => TaskLog.Outcome(t, "Removed game notification"), TaskScheduler.Default);
    }

    private void ShowSenderPhoto(GameNotificationOnList row)
    {
        var sender = row.myNotification.originId;
        if (TreePaths.IsValidSegment(sender))
        {
            row.playerPhotoImage.Show(app.globalChatComponent.PhotoOrLoad(sender, Globals.PhotoDownloadType.GameNotification), SenderName(row.myNotification));
        }
    }

    private void UpdateBadge()
    {
        var count = gameNotificationOnListList.Count;
        notificationsCounterIndicator.SetActive(count > 0);
        notificationsCounterText.Content = ChatLog.CountText(count);
        view.PlaceRows([.. gameNotificationOnListList.Select(r => r.myObj)]);
    }

    private IEnumerator RefreshNotifications()
    {
        while (gameNotificationsWindow.ActiveSelf)
        {
            var read = app.mainController.Tree.GetAsync(TreePaths.PlayerGameNotifications(app.mainController.myPlayer.id));
            yield return new WaitUntil(() => read.IsCompleted);
            if (TaskLog.Outcome(read, "Got game notifications") && read.Result.Exists)
            {
                foreach (var row in gameNotificationOnListList.Where(r => r.myNotification.type == (int)FriendRequestType.TableInvitation).ToList())
                {
                    StartRoutine(CheckTableExists(row.notificationKey, row.myNotification, false));
                }
            }

            yield return new WaitForSeconds(1);
        }
    }

    /// <summary>An invitation's room id, room name and sender's name (parts of its content joined by ",").</summary>
    private static (string RoomId, string RoomName, string Sender) Invitation(Globals.GameNotification notification)
    {
        var parts = notification.content.Split(',');
        string Part(int i) => i < parts.Length ? parts[i] : string.Empty;
        return (Part(0), Part(1), Part(2));
    }

    /// <summary>The sender's name as the entry carries it: a request's content, an invitation's third part.</summary>
    private static string SenderName(Globals.GameNotification notification) =>
        notification.type == (int)FriendRequestType.TableInvitation ? Invitation(notification).Sender : notification.content;

    /// <summary>
    /// Writes an invitation's text into <paramref name="message"/>: the sender in bold and the room in italics, the
    /// game's own tags drawn as such; the two names, which come from other players, are escaped so they show exactly
    /// as written and can never format themselves.
    /// </summary>
    public static void ShowInvitation(Text message, string sender, string roomName)
    {
        ArgumentNullException.ThrowIfNull(message);
        message.RichText = true;
        message.Content = "<b>" + RichTextParser.Escape(sender, MESSAGE_PART_LIMIT) + "</b> te ha invitado a jugar en la mesa <i>\"" +
            RichTextParser.Escape(roomName, MESSAGE_PART_LIMIT) + "\"</i>!";
    }

    /// <summary>One inbox row: its scene objects, the entry and its key.</summary>
    public sealed class GameNotificationOnList(Node row, Avatar photo, Text date, Text message, Button delete, Button accept, string key)
    {
        public readonly Avatar playerPhotoImage = photo;
        public readonly Text dateTimeText = date;
        public readonly Text messageText = message;
        public readonly Button deleteButton = delete;
        public readonly Button acceptButton = accept;
        public readonly Node myObj = row;
        public readonly string notificationKey = key;
        public Globals.GameNotification myNotification = new();
    }
}
