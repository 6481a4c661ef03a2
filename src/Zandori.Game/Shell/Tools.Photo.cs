using System.Collections;
using Zandori.Engine.Logging;
using Zandori.Engine.Media;
using Zandori.Engine.Routines;

namespace Zandori.Game.Shell;

// The photo download: the root's component part of Tools.
public partial class Tools : ZandoriElement
{
    /// <summary>
    /// Downloads a photo from the file store and hands it, on the main thread, to its receiver: the player's own photo
    /// when <paramref name="playerId"/> is empty, else the window of <paramref name="photoDownloadType"/>. An empty
    /// address hands nothing over; failures are logged and nothing is retried.
    /// </summary>
    public IEnumerator DownloadPhoto(string photoUrl, string playerId, Globals.PhotoDownloadType photoDownloadType)
    {
        var download = app.Services.DownloadPhoto;
        if (string.IsNullOrEmpty(photoUrl) || download is null)
        {
            yield break;
        }

        var task = download(photoUrl);
        yield return new WaitUntil(() => task.IsCompleted);
        if (!task.IsCompletedSuccessfully || task.Result is null)
        {
            Log.Error("Photo download failed: " + Zandori.Engine.UI.TextCut.Line(photoUrl, 160));
            yield break;
        }

        if (!Scene.Media.TryCreateTexture(task.Result, out var texture, out var error))
        {
            Log.Error("Photo could not be decoded: " + error);
            yield break;
        }

        Scene.Dispatcher.Enqueue(HandPhoto(playerId, texture, photoDownloadType));
    }

    /// <summary>The ranking shows a photo from the shared cache, which owns it; a player without one keeps his initial.</summary>
    private IEnumerator? RankingPhoto(string playerId, Texture? texture)
    {
        app.globalChatComponent.StorePhoto(playerId, texture);
        return texture is null ? EmptyRoutine() : app.rankingComponent.SetPlayerPhoto(playerId, texture);
    }

    private static IEnumerator EmptyRoutine()
    {
        yield break;
    }

    /// <summary>
    /// Hands a photo (null: the player has none) to its receiver: the signed-in player's own when
    /// <paramref name="playerId"/> is empty, else the window of <paramref name="photoDownloadType"/>. The lobby owns
    /// the textures it receives; every other window shares them through the chat's photo cache, which owns them.
    /// </summary>
    public IEnumerator HandPhoto(string playerId, Texture? texture, Globals.PhotoDownloadType photoDownloadType)
    {
        if (string.IsNullOrEmpty(playerId))
        {
            app.profileController.SetNewPhoto(texture);
            yield break;
        }

        var receiver = photoDownloadType switch
        {
            Globals.PhotoDownloadType.LobbyPhoto => null,
            Globals.PhotoDownloadType.Ranking => RankingPhoto(playerId, texture),
            Globals.PhotoDownloadType.GlobalChat => app.globalChatComponent.SetPlayerPhoto(playerId, texture),
            Globals.PhotoDownloadType.Friends => app.friendsComponent.SetPlayerPhoto(playerId, texture),
            Globals.PhotoDownloadType.GameNotification => app.gameNotificationsComponent.SetPlayerPhoto(playerId, texture),
            _ => app.globalChatComponent.SetOtherPlayerPhoto(playerId, texture),
        };
        if (receiver is not null)
        {
            yield return receiver;
        }
        else
        {
            app.privateRoomLobbyComponent.SetPlayerPhoto(playerId, texture);
        }
    }
}
