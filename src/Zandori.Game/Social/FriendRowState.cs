namespace Zandori.Game.Social;

/// <summary>
/// What a friend's row shows: its state (0 in the room, 1 online, 2 offline, 3 pending), whether the row shows at all,
/// and whether its invite and send-coins buttons do. Pure; the friends list applies it.
/// </summary>
public readonly record struct FriendRowState(int State, bool Shown, bool Invite, bool SendCoins)
{
    /// <summary>
    /// Decides a row. A confirmed friend who is in the current room shows as there (when opened from it); one online can
    /// be invited when the list was opened from a room, except to a locked room by anyone but its host; one offline
    /// never. Any other presence keeps <paramref name="previousState"/>. A pending friendship is hidden from a room's list.
    /// </summary>
    public static FriendRowState Decide(bool confirmed, string status, bool fromTable, bool inRoom, bool friendInRoom, bool lockedAndNotHost, int previousState)
    {
        if (!confirmed)
        {
            return new FriendRowState(3, !fromTable, false, false);
        }

        var fromRoom = fromTable && inRoom;
        if (fromRoom && friendInRoom)
        {
            return new FriendRowState(0, true, false, true);
        }

        return status switch
        {
            "Online" => new FriendRowState(1, true, fromRoom && !lockedAndNotHost, true),
            "Offline" => new FriendRowState(2, true, false, true),
            _ => new FriendRowState(previousState, true, fromRoom, true),
        };
    }
}
