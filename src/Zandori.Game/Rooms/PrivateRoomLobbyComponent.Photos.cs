using System.Collections;
using Zandori.Engine.Logging;
using Zandori.Engine.Media;
using Zandori.Game.Match;
using Zandori.Engine.Routines;
using Zandori.Game.Shell;
using Zandori.Game.Social;

namespace Zandori.Game.Rooms;

// The players' photos for one room visit: each human's photo address is listened to while he is in the room, and each
// new address is downloaded once through the shell's photo path and kept here (this component owns the textures,
// disposed when the visit ends) for the lobby rows and the victory panel. A removed photo leaves the rows at once and
// the shared photo cache with it, so a profile opened afterwards does not show it either.
public sealed partial class PrivateRoomLobbyComponent
{
    private readonly Dictionary<string, Texture> photos = [];
    private readonly Dictionary<string, IDisposable> photoListeners = [];
    private readonly Dictionary<string, string> photoAddresses = [];

    /// <summary>Bubbles (arrivals, departures) waiting for their player's photo, by player id.</summary>
    public readonly Dictionary<string, NotificationBubbleComponent> pendingPhotoNotifications = [];

    /// <summary>
    /// The picture of a player's arrival or departure bubble: the bot picture for a bot (the bubble tints it with his
    /// difficulty), the photo already here for a human, else none (his photo replaces the icon when it arrives).
    /// </summary>
    internal Texture? BubblePicture(string playerId) =>
        playerId.Length == 0 ? null : BotIds.IsBot(playerId) ? app.Icons.Get("Bot") : PhotoOf(playerId);

    /// <summary>The downloaded photo of a player in the room, or null (the rows then show the initial).</summary>
    public Texture? PhotoOf(string playerId) => photos.GetValueOrDefault(playerId);

    /// <summary>A photo arrived (main thread): it goes on the player's row; a photo for a player no longer here is dropped.</summary>
    public void SetPlayerPhoto(string playerId, Texture? texture)
    {
        if (texture is null)
        {
            return;
        }

        if (Seat is not { Ended: false } seat || !seat.PlayersList.ContainsKey(playerId))
        {
            texture.Dispose();
            return;
        }

        if (photos.Remove(playerId, out var old))
        {
            old.Dispose();
        }

        photos[playerId] = texture;
        if (pendingPhotoNotifications.TryGetValue(playerId, out var bubble) && !bubble.IsDestroyed)
        {
            bubble.SetMainIcon(texture);
        }

        StartRoutine(ForgetPendingBubble(playerId));
        view?.Refresh();
    }

    private IEnumerator ForgetPendingBubble(string playerId)
    {
        yield return new WaitForSeconds(0.5);
        pendingPhotoNotifications.Remove(playerId);
        yield return null;
    }

    /// <summary>Starts listening to the photo address of every human on the list not listened to yet in this visit.</summary>
    private void RequestPhotos(RoomSeat seat)
    {
        if (app.mainController.mDatabaseRef is not { } tree)
        {
            return;
        }

        foreach (var id in seat.PlayersList.Keys)
        {
            if (BotIds.IsBot(id) || photoListeners.ContainsKey(id))
            {
                continue;
            }

            photoListeners[id] = tree.ListenValue(
                TreePaths.PlayerField(id, nameof(Globals.Player.profileImageUrl)),
                value => OnPhotoAddress(seat, id, PublicProfiles.Scalar(value) ?? string.Empty),
                error => Log.Error("Photo address of " + id + ": " + error));
        }
    }

    private void OnPhotoAddress(RoomSeat seat, string playerId, string address)
    {
        if (Seat != seat || seat.Ended || photoAddresses.GetValueOrDefault(playerId) == address && photoAddresses.ContainsKey(playerId))
        {
            return;
        }

        var changed = photoAddresses.ContainsKey(playerId);
        photoAddresses[playerId] = address;
        if (seat.PlayersList.TryGetValue(playerId, out var player))
        {
            player.profileImageUrl = address;
        }

        if (changed)
        {
            if (photos.Remove(playerId, out var old))
            {
                old.Dispose();
            }

            app.globalChatComponent.ForgetPlayerPhoto(playerId);
            view?.Refresh();
        }

        if (address.Length > 0)
        {
            StartRoutine(app.tools.DownloadPhoto(address, playerId, Globals.PhotoDownloadType.LobbyPhoto));
        }
    }

    private void ClearPhotos()
    {
        foreach (var listener in photoListeners.Values)
        {
            listener.Dispose();
        }

        foreach (var t in photos.Values)
        {
            t.Dispose();
        }

        photoListeners.Clear();
        pendingPhotoNotifications.Clear();
        photoAddresses.Clear();
        photos.Clear();
    }
}
