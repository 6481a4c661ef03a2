
namespace Zandori.Game.Social;

// A photo address that changed: the shared cache lets the old picture go, so the next window that asks loads the new one.
public sealed partial class GlobalChatComponent
{
    /// <summary>
    /// Drops <paramref name="playerId"/>'s cached photo (his address changed or emptied); a profile showing it falls back
    /// to the default avatar. The texture stays alive until the next sign-in, as every replaced one does.
    /// </summary>
    public void ForgetPlayerPhoto(string playerId)
    {
        if (playerPhotosDic.Remove(playerId, out var old) && old is not null)
        {
            replacedPhotos.Add(old);
            app.profileController.ForgetShownPhoto(old);
        }
    }
}
