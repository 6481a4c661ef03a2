using System.Collections;
using Zandori.Engine.Logging;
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

        if (string.IsNullOrEmpty(playerId))
        {
            app.profileController.SetNewPhoto(texture);
        }
        else if (photoDownloadType == Globals.PhotoDownloadType.LobbyPhoto)
        {
            // The lobby owns the texture from here (it disposes it when the room visit ends).
            app.privateRoomLobbyComponent.SetPlayerPhoto(playerId, texture);
        }
        else
        {
            Log.Message($"Photo of {playerId} for {photoDownloadType} arrived; that window is not built yet.");
            texture.Dispose();
        }
    }
}
