using System.Collections;
using Zandori.Engine.Logging;
using Zandori.Engine.Media;
using Zandori.Engine.Routines;
using Zandori.Game.Shell;

namespace Zandori.Game.Social;

// The shared cache of other players' photos (playerPhotosDic) and its loader: one read of the player's public photo
// address, then the shell's photo path. Main thread only; the cache owns its textures.
public sealed partial class GlobalChatComponent
{
    /// <summary>
    /// Loads <paramref name="playerId"/>'s photo for the receiver of <paramref name="type"/>: reads his address once and
    /// downloads it. No address: the entry goes (the receiver keeps the default avatar, and the next asker reads again).
    /// </summary>
    public IEnumerator GetPlayerPhoto(string playerId, Globals.PhotoDownloadType type)
    {
        yield return null;
        var read = app.mainController.Tree.GetAsync(TreePaths.PlayerField(playerId, nameof(Globals.Player.profileImageUrl)));
        yield return new WaitUntil(() => read.IsCompleted);
        if (!read.IsCompletedSuccessfully)
        {
            Log.Error("-----FAULTED!!!----- photo address of " + playerId);
            playerPhotosDic.Remove(playerId);
            yield break;
        }

        var address = Tools.PhotoAddressFromJson(read.Result.RawJson);
        if (address.Length == 0)
        {
            playerPhotosDic.Remove(playerId);
            yield break;
        }

        yield return app.tools.DownloadPhoto(address, playerId, type);
        if (playerPhotosDic.TryGetValue(playerId, out var got) && got is null)
        {
            // The download failed: let a later asker try again.
            playerPhotosDic.Remove(playerId);
        }
    }

    /// <summary>Another player's photo for his profile window: cached, and shown if his profile is still open.</summary>
    public void SetOtherPlayerPhoto(string playerId, Texture picture)
    {
        ArgumentNullException.ThrowIfNull(picture);
        ForgetPlayerPhoto(playerId);
        playerPhotosDic[playerId] = picture;
        app.profileController.ShowOtherPlayerPhoto(playerId, picture);
    }

    /// <summary>Drops a player's cached photo (his address changed); a profile showing it falls back to the default avatar.</summary>
    public void ForgetPlayerPhoto(string playerId)
    {
        if (playerPhotosDic.Remove(playerId, out var old) && old is not null)
        {
            app.profileController.ForgetShownPhoto(old);
            old.Dispose();
        }
    }
}
