/*
 * Tables the decision that turns a friendship, a presence and a room into a friend row's state and
 * its visible buttons; it is a pure function, so each case is one call compared as a whole value.
 */
using Zandori.Game.Social;

namespace Zandori.Game.Tests.Social;

public sealed class FriendRowStateTests
{
    /// <summary>
    /// After the label come the six inputs in the order of the parameters, then the expected state,
    /// row visibility, invite button and coins button. The states expected are 0 in the room, 1
    /// online, 2 offline and 3 pending. The 0 passed last to Decide is the row's present state,
    /// which an empty status hands back unchanged. Being in the same room counts only when the list
    /// is opened from the table: from the menu the same friend falls back to his status.
    /// </summary>
    [Theory]
    [InlineData("pending, from the menu", false, "Online", false, false, false, false, 3, true, false, false)]
    [InlineData("pending, from a room", false, "Online", true, true, false, false, 3, false, false, false)]
    [InlineData("online, from the menu", true, "Online", false, false, false, false, 1, true, false, true)]
    [InlineData("online, from an open room", true, "Online", true, true, false, false, 1, true, true, true)]
    [InlineData("online, from a locked room of another host", true, "Online", true, true, false, true, 1, true, false, true)]
    [InlineData("offline, from a room", true, "Offline", true, true, false, false, 2, true, false, true)]
    [InlineData("in the room already", true, "Online", true, true, true, false, 0, true, false, true)]
    [InlineData("in the room, list from the menu", true, "Offline", false, true, true, false, 2, true, false, true)]
    [InlineData("no presence yet keeps the state", true, "", false, false, false, false, 0, true, false, true)]
    public void A_rows_state_and_buttons_follow_the_friendship_the_presence_and_the_room(
        string why, bool confirmed, string status, bool fromTable, bool inRoom, bool friendInRoom, bool lockedAndNotHost, int state, bool shown, bool invite, bool coins) =>
        Assert.True(
            new FriendRowState(state, shown, invite, coins) == FriendRowState.Decide(confirmed, status, fromTable, inRoom, friendInRoom, lockedAndNotHost, 0),
            why);
}
