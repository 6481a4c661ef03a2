using Zandori.Engine.Json;
using Zandori.Engine.Logging;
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
        var photos = app.globalChatComponent.playerPhotosDic;
        if (photos.TryGetValue(playerId, out var cached) && cached is not null)
        {
            ShowPhoto(cached, playerName);
        }
        else
        {
            ShowPhoto(null, playerName);
            photos.TryAdd(playerId, null);
        }

        editNicknameButton.Node.SetActive(false);
        nicknameInput.Node.SetActive(false);
        changeNameButton.Node.SetActive(false);
        playerNicknameText.Node.SetActive(true);
        playerNicknameText.Content = playerName;
        addFriendButton.Node.SetActive(false);
        waitingFriendButton.Node.SetActive(false);
        removeFriendButton.Node.SetActive(false);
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
}
