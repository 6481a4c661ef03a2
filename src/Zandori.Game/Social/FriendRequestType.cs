namespace Zandori.Game.Social;

/// <summary>
/// The kinds of friend request (the <c>type</c> of <c>FriendRequests</c> entries and of inbox notifications).
/// </summary>
public enum FriendRequestType
{
    /// <summary>Asks another player to be friends; the content is the sender's name.</summary>
    Request = 0,

    /// <summary>Cancels or declines a request, or ends a friendship; the content is the friendship key.</summary>
    Removal = 1,

    /// <summary>Accepts a received request; the content is the received notification's key.</summary>
    Acceptance = 2,

    /// <summary>Invites a friend to the current room; the content is room id, ",", room name, ",", sender's name.</summary>
    TableInvitation = 3,

    /// <summary>Local only: ending a friendship, stored as <see cref="Removal"/>.</summary>
    EndFriendship = 4,
}
