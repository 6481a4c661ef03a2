using System.Collections;
using Zandori.Engine.Json;
using Zandori.Engine.Logging;
using Zandori.Engine.Media;
using Zandori.Game.Shell;

namespace Zandori.Game.Social;

// Another player's profile: read-only name and photo, his statistics, and the friendship and coins buttons.
public sealed partial class ProfileController
{
    /// <summary>
    /// Opens <paramref name="playerId"/>'s profile, remembering where it was opened from (closing returns there).
    /// The friendship buttons are decided by the friends list; the send-coins button shows for a friend.
    /// </summary>
    public void OpenOtherProfile(string playerId, string playerName, Globals.ProfileOrigin origin)
    {
        var main = app.mainController;
        isOtherProfile = true;
        cardLayout?.Arrange(true);
        main.ShowLoading("Obteniendo información de jugador");
        profileOrigin = origin;
        if (origin == Globals.ProfileOrigin.FriendsPanel)
        {
            app.friendsComponent.OnCloseFriendWindow();
        }
        else if (origin == Globals.ProfileOrigin.GlobalChat)
        {
            app.globalChatComponent.globalChatWindow.SetActive(false);
        }

        uploadingImagePanel.SetActive(false);
        main.profileWindow.SetActive(true);
        WindowLayers.BringToFront(app, main.profileWindow);
        deletePhotoButton.Node.SetActive(false);
        uploadPhotoButton.Node.SetActive(false);
        otherPlayerId = playerId;
        otherPlayerName = playerName;
        var photos = app.globalChatComponent.playerPhotosDic;
        if (photos.TryGetValue(playerId, out var cached) && cached is not null)
        {
            ShowPhoto(cached, playerName);
        }
        else
        {
            ShowPhoto(null, playerName);
            photos[playerId] = null;
            StartRoutine(app.globalChatComponent.GetPlayerPhoto(playerId, Globals.PhotoDownloadType.Profile));
        }

        editNicknameButton.Node.SetActive(false);
        nicknameInput.Node.SetActive(false);
        changeNameButton.Node.SetActive(false);
        playerNicknameText.Node.SetActive(true);
        playerNicknameText.Content = playerName;
        addFriendButton.Node.SetActive(false);
        waitingFriendButton.Node.SetActive(false);
        removeFriendButton.Node.SetActive(false);
        BindFriendshipButtons(playerId, playerName);
        Scene.Dispatcher.Enqueue(app.globalChatComponent.SetFriendRequestButtons(playerId));
        var isFriend = main.myPlayer.friendList.Values.Any(f => f.playerId == playerId);
        sendCoinsButton.Node.SetActive(isFriend);
        sendCoinsButton.Clicked -= openSendCoins;
        openSendCoins = () => app.sendCoinsComponent.OpenSendCoinsWindow(playerId);
        sendCoinsButton.Clicked += openSendCoins;
        sendMessageButton.Node.SetActive(false);
        infoButton.Node.SetActive(false);
        closeSessionButton.Node.SetActive(false);

        var dispatcher = Scene.Dispatcher;
        main.Tree.GetAsync(TreePaths.PlayerStatsOf(playerId)).ContinueWith(
            t =>
            {
                if (!t.IsCompletedSuccessfully)
                {
                    TaskLog.Outcome(t, "Read player stats");

                    // Nothing to show: the window stays with its last values and the loading panel goes.
                    dispatcher.Enqueue(() => main.loadingPanel.SetActive(false));
                    return;
                }

                var stats = t.Result.Exists ? RecordJson.FromJson<Globals.PlayerStats>(t.Result.RawJson) : new Globals.PlayerStats();
                dispatcher.Enqueue(FillProfilePlayerStats(stats));
            },
            TaskScheduler.Default);
        Log.Message("Opened the profile of " + playerId);
    }

    private Action? openSendCoins;
    private Action? addFriend;
    private Action? removeFriend;
    private Action? cancelRequest;

    /// <summary>The player whose profile is shown (another player's), or "".</summary>
    public string otherPlayerId = string.Empty;

    /// <summary>The name shown on another player's profile.</summary>
    public string otherPlayerName = string.Empty;

    /// <summary>Shows a photo that arrived for <paramref name="playerId"/> if his profile is the one shown.</summary>
    public void ShowOtherPlayerPhoto(string playerId, Texture? picture)
    {
        if (isOtherProfile && otherPlayerId == playerId && app.mainController.profileWindow.ActiveSelf)
        {
            ShowPhoto(picture, otherPlayerName);
        }
    }

    /// <summary>A cached photo is being let go: the profile stops showing it.</summary>
    public void ForgetShownPhoto(Texture picture)
    {
        if (ReferenceEquals(profileImage.Texture, picture))
        {
            ShowPhoto(null, isOtherProfile ? otherPlayerName : app.mainController.myPlayer.name);
        }
    }

    /// <summary>Writes one friend request from <paramref name="originId"/> and runs its follow-up when the write has finished.</summary>
    public void OnSendFriendRequest(int type, string originId, string destinyId, string content)
    {
        var kind = (FriendRequestType)type;
        Action? followUp = kind switch
        {
            FriendRequestType.Request => () => StartRoutine(FinishAddFriend()),
            FriendRequestType.Removal => () => StartRoutine(app.globalChatComponent.FinishRemoveFriendRequest(content)),
            FriendRequestType.EndFriendship => () => StartRoutine(FinishRemoveFriend(content)),
            _ => null,
        };
        FriendRequestSender.Send(app.mainController.Tree, Scene.Dispatcher, kind, originId, destinyId, content, "Friend request sent!", followUp);
    }

    /// <summary>Ends the friendship with <paramref name="playerId"/> (the "RemoveFriend," command).</summary>
    public void OnRemoveFriend(string playerId)
    {
        removeFriendButton.Node.SetActive(false);
        sendCoinsButton.Node.SetActive(false);
        var main = app.mainController;
        var key = main.myPlayer.friendList.FirstOrDefault(kv => kv.Value.playerId == playerId).Key;
        if (key is not null)
        {
            OnSendFriendRequest((int)FriendRequestType.EndFriendship, main.myPlayer.id, playerId, key);
        }
    }

    /// <summary>After a request is stored: the profile shows it as waiting.</summary>
    public IEnumerator FinishAddFriend()
    {
        yield return null;
        if (isOtherProfile)
        {
            waitingFriendButton.Node.SetActive(true);
        }
    }

    /// <summary>After an ended friendship is stored: forgets its entry; the profile offers a new request.</summary>
    public IEnumerator FinishRemoveFriend(string key)
    {
        yield return null;
        app.mainController.myPlayer.friendList.Remove(key);
        if (isOtherProfile)
        {
            addFriendButton.Node.SetActive(true);
        }
    }

    private void BindFriendshipButtons(string playerId, string playerName)
    {
        var main = app.mainController;
        addFriendButton.Clicked -= addFriend;
        removeFriendButton.Clicked -= removeFriend;
        waitingFriendButton.Clicked -= cancelRequest;
        addFriend = () =>
        {
            addFriendButton.Node.SetActive(false);
            OnSendFriendRequest((int)FriendRequestType.Request, main.myPlayer.id, playerId, main.myPlayer.name);
        };
        removeFriend = () => app.promptComponent.ShowPrompt(
            "Remover amigo", "¿Seguro que deseas remover tu amistad con \"" + playerName + "\"?", Globals.PromptType.YesNoMessage, "RemoveFriend," + playerId, Globals.PromptColors.Red);
        cancelRequest = () => app.promptComponent.ShowPrompt(
            "Cancelar solicitud", "¿Seguro que deseas cancelar la solicitud de amistad con \"" + playerName + "\"?", Globals.PromptType.YesNoMessage, "CancelFriendRequest," + playerId, Globals.PromptColors.Red);
        addFriendButton.Clicked += addFriend;
        removeFriendButton.Clicked += removeFriend;
        waitingFriendButton.Clicked += cancelRequest;
        addFriendButton.Interactable = true;
    }
}
