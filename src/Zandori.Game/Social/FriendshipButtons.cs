using System.Collections;
using Zandori.Game.Shell;

namespace Zandori.Game.Social;

/// <summary>
/// The friendship buttons of another player's profile: which of add, waiting, remove and send-coins show for the
/// signed-in player's friendship with him, and cancelling a request sent to him. The friendship itself changes only
/// when the backend has applied a stored request; these buttons move on at once and the friends list's listeners
/// correct them. Main thread only.
/// </summary>
public sealed class FriendshipButtons(ZandoriApplication app)
{
    /// <summary>Hides the four buttons, then shows add (no friendship), remove and send-coins (a friend) or waiting (a pending request).</summary>
    public IEnumerator SetFriendRequestButtons(string playerId)
    {
        // Each button is set once to what it must show, so one being pressed is not hidden and shown again under the finger.
        var profile = app.profileController;
        var entry = app.mainController.myPlayer.friendList.Values.FirstOrDefault(f => f.playerId == playerId);
        profile.addFriendButton.Node.SetActive(entry is null);
        profile.removeFriendButton.Node.SetActive(entry is { isConfirmed: true });
        profile.sendCoinsButton.Node.SetActive(entry is { isConfirmed: true });
        profile.waitingFriendButton.Node.SetActive(entry is { isConfirmed: false });
        yield break;
    }

    /// <summary>Withdraws the pending request to <paramref name="destinyId"/>; the add button waits, disabled, until the removal is stored.</summary>
    public IEnumerator OnCancelFriendRequest(string destinyId)
    {
        var profile = app.profileController;
        profile.waitingFriendButton.Node.SetActive(false);
        profile.addFriendButton.Node.SetActive(true);
        var key = app.mainController.myPlayer.friendList.FirstOrDefault(kv => kv.Value.playerId == destinyId).Key;
        if (key is null)
        {
            yield break;
        }

        profile.addFriendButton.Interactable = false;
        profile.OnSendFriendRequest((int)FriendRequestType.Removal, app.mainController.myPlayer.id, destinyId, key);
        yield return null;
    }

    /// <summary>Forgets the entry of a cancelled request and lets the add button be used again.</summary>
    public IEnumerator FinishRemoveFriendRequest(string key)
    {
        app.mainController.myPlayer.friendList.Remove(key);
        app.profileController.addFriendButton.Interactable = true;
        yield break;
    }
}
