using Zandori.Engine.Media;
using Zandori.Game.Match;
using Zandori.Game.Shell;

namespace Zandori.Game.Rooms;

// The players' photos for one room visit: each human's photo is downloaded once through the shell's photo path and
// kept here (this component owns the textures, disposed when the visit ends) for the lobby rows and the victory panel.
public sealed partial class PrivateRoomLobbyComponent
{
    private readonly Dictionary<string, Texture> photos = [];
    private readonly HashSet<string> photosRequested = [];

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
        view?.Refresh();
    }

    /// <summary>Starts the download of every human's photo not asked for yet in this visit.</summary>
    private void RequestPhotos(RoomSeat seat)
    {
        foreach (var (id, player) in seat.PlayersList)
        {
            if (!BotIds.IsBot(id) && player.profileImageUrl.Length > 0 && photosRequested.Add(id))
            {
                StartRoutine(app.tools.DownloadPhoto(player.profileImageUrl, id, Globals.PhotoDownloadType.LobbyPhoto));
            }
        }
    }

    private void ClearPhotos()
    {
        foreach (var t in photos.Values)
        {
            t.Dispose();
        }

        photos.Clear();
        photosRequested.Clear();
    }
}
