using Zandori.Tree.Server.Store;
using Zandori.Tree.Server.Voice;

namespace Zandori.Backend.Voice;

/// <summary>
/// A room's voice channel is for the players seated in it: the account's seat under the room points at his own entry
/// of the players list (the same pair the rules check when a seat is taken). Reads the committed tree; thread-safe.
/// </summary>
public sealed class RoomVoicePolicy(TreeStore store) : IVoiceChannelPolicy
{
    /// <inheritdoc />
    public bool MayJoin(string uid, string channel)
    {
        var room = store.Root.GetChild(TreeNames.PRIVATE_ROOMS).GetChild(channel);
        var entry = room.GetChild("seats").GetChild(uid).AsString();
        return entry is not null && room.GetChild("playersIdList").GetChild(entry).GetChild("playerId").AsString() == uid;
    }
}
