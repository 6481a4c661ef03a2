/*
 * Drives the friend list and the profile's friend button through a real client, with the other
 * players existing only as records written straight to the server's tree. The first test looks at
 * one list twice, from the menu and then from the player's own locked room, and ends with the
 * invite button's rest. The second sends a friend request, cancels it and follows the removal on
 * both players' sides. Client and server agree only after a delay, so each step waits for the
 * stored or mirrored data before the next one relies on it.
 */
using Zandori.Game.Shell;
using Zandori.Game.Tests.Support;

namespace Zandori.Game.Tests.Social;

[Collection(GameServerCollection.Name)]
public sealed class FriendsTests(GameServerFixture server)
{
    [Fact]
    public async Task From_a_locked_table_the_host_invites_online_friends_pending_ones_are_hidden_and_an_invite_rests_ten_seconds()
    {
        // Writing null removes a room. The keys are copied into a list first, because the loop
        // deletes from the very node it reads them from. Clearing the rooms keeps leftovers on the
        // shared server from affecting the room this player is later expected to host.
        foreach (var r in server.Node(TreePaths.PrivateRooms).Children.Select(ch => ch.Key).ToList())
        {
            server.Write(TreePaths.Room(r), "null");
        }

        await using var c = TestClient.Start(server);
        var me = c.SignUp(server.NewEmail());
        // A random tag keeps these ids apart from those other tests leave on the same server.
        var tag = Guid.NewGuid().ToString("N")[..8];
        var (online, offline, pending) = ("on_" + tag, "off_" + tag, "pend_" + tag);
        foreach (var (id, name, status) in new[] { (online, "Zacarías", "Online"), (offline, "Amparo", "Offline"), (pending, "Beatriz", "Online") })
        {
            server.Write(TreePaths.Player(id), $$"""{"id":"{{id}}","name":"{{name}}","status":"{{status}}"}""");
        }

        string Friend(string id, bool confirmed) => $$"""{"playerId":"{{id}}","timestamp_Since":1,"isConfirmed":{{(confirmed ? "true" : "false")}}}""";
        // Only k3 is unconfirmed, which makes Beatriz a pending request although her status is
        // Online.
        server.Write(TreePaths.PlayerFriendList(me), "{\"k1\":" + Friend(online, true) + ",\"k2\":" + Friend(offline, true) + ",\"k3\":" + Friend(pending, false) + "}");
        var friends = c.App.friendsComponent;
        c.WaitFor(() => friends.friendOnListList.Count == 3, "the three rows");

        // From the menu: ordered by state (online, offline, pending), no invitations, four counters of which three show.
        c.Click(c.Main.waitLoadMenuButtons.First(b => b.Node.Name == "FriendsButton"));
        // Rows exist before their players' names have loaded, so the count of three alone is not
        // enough to compare texts.
        c.WaitFor(() => friends.friendOnListList.All(r => r.myPlayer.name.Length > 0), "the friends' names");
        // The sibling index is the order on screen. Zacarías coming before Amparo shows that state
        // outranks the alphabet.
        Assert.Equal(["Zacarías", "Amparo", "Beatriz"], friends.friendOnListList.OrderBy(r => r.myObject.SiblingIndex).Select(r => r.playerNameText.Content));
        // A counter is hidden through its parent node, so the filter looks there and not at the
        // text itself.
        Assert.Equal(["EN LINEA: 1", "DESCONECTADOS: 1", "PENDIENTES: 1"], friends.playerCountTexts.Where(t => t.Node.Parent!.ActiveSelf).Select(t => t.Content));
        Assert.All(friends.friendOnListList, r => Assert.False(r.inviteButton.Node.ActiveSelf));
        c.Click(friends.view.CloseButton);

        // From his own locked table: the pending request is hidden, the online friend can be invited.
        c.Click(c.Main.waitLoadMenuButtons[0]);
        var lobby = c.App.privateRoomLobbyComponent;
        // Being seated is not enough: the player must also be host, since a guest in a locked room
        // gets no invite buttons.
        c.WaitFor(() => lobby.Seat is { Registered: true, IsHost: true } && !c.Main.loadingPanel.ActiveSelf, "the player's room", TimeSpan.FromSeconds(15));
        c.DismissPrompt();
        // The password goes directly into the room's record as a JSON string, hence the inner
        // quotes. The next wait lets the client's copy of the room catch up before the list is
        // opened from it.
        server.Write(TreePaths.RoomChild(lobby.Seat!.RoomId, nameof(Globals.Room.password)), "\"1234\"");
        c.WaitFor(() => c.Main.currentRoom.password == "1234", "the room locked");
        c.Click(friends.inviteFriendsButton!);
        var row = friends.friendOnListList.Single(r => r.friend.playerId == online);
        c.WaitFor(() => row.inviteButton.Node.ActiveSelf, "the invite button");
        Assert.False(friends.friendOnListList.Single(r => r.friend.playerId == pending).myObject.ActiveSelf);
        Assert.False(friends.friendOnListList.Single(r => r.friend.playerId == offline).inviteButton.Node.ActiveSelf);
        // From a table the room's counter takes the place of the pending one, which fits the
        // hidden pending row.
        Assert.Equal(["EN MESA: 0", "EN LINEA: 1", "DESCONECTADOS: 1"], friends.playerCountTexts.Where(t => t.Node.Parent!.ActiveSelf).Select(t => t.Content));

        c.Click(row.inviteButton);
        c.WaitFor(() => !row.inviteButton.Interactable, "the invite resting");
        // The start is read once the button is seen disabled, and on the scene's clock, so
        // speeding that clock up shortens the real wait without changing the measured rest. The
        // two seconds above 10 leave room for coarse steps: at twenty times the speed, a frame of
        // 1/60 s moves the clock by a third of a second.
        var sent = c.Host.Scene.Clock.Time;
        c.Host.Scene.Clock.TimeScale = 20;
        c.WaitFor(() => row.inviteButton.Interactable, "the invite again");
        Assert.InRange(c.Host.Scene.Clock.Time - sent, 10, 12);
    }

    [Fact]
    public async Task A_cancelled_request_leaves_the_add_button_disabled_until_the_removal_is_stored()
    {
        await using var c = TestClient.Start(server);
        var me = c.SignUp(server.NewEmail());
        var other = "otra_" + Guid.NewGuid().ToString("N")[..8];
        server.Write(TreePaths.Player(other), $$"""{"id":"{{other}}","name":"Otilia","status":"Online"}""");
        var profile = c.App.profileController;
        c.App.globalChatComponent.OnOpenPlayerProfile(other, "Otilia", Globals.ProfileOrigin.GlobalChat);
        c.WaitFor(() => profile.addFriendButton.Node.ActiveSelf && !c.Main.loadingPanel.ActiveSelf, "the add button");
        Assert.False(profile.sendCoinsButton.Node.ActiveSelf);

        c.Click(profile.addFriendButton);
        // Waits for the button, the player's own list and the other player's notification, so that
        // the cancellation has both stored records to remove.
        c.WaitFor(() => profile.waitingFriendButton.Node.ActiveSelf && c.Main.myPlayer.friendList.Count == 1 && !server.Node(TreePaths.PlayerGameNotifications(other)).IsEmpty, "the stored request");
        c.Click(profile.waitingFriendButton);
        Assert.True(c.PromptShows("Cancelar solicitud"));
        Assert.Equal("¿Seguro que deseas cancelar la solicitud de amistad con \"Otilia\"?", c.Prompt.messageText.Content);
        c.Click(c.Prompt.buttons[0]);
        // Checked straight after the tap, with no wait between: the add button is back at once but
        // cannot be pressed, so a new request cannot cross the removal still under way.
        Assert.True(profile.addFriendButton.Node.ActiveSelf);
        Assert.False(profile.addFriendButton.Interactable);
        c.WaitFor(() => profile.addFriendButton.Interactable && c.Main.myPlayer.friendList.Count == 0, "the removal stored");
        // The client's empty list is not proof for the server, so both stored sides are read: the
        // other player's notification and this player's friend entry.
        c.WaitFor(() => server.Node(TreePaths.PlayerGameNotifications(other)).IsEmpty && server.Node(TreePaths.PlayerFriendList(me)).IsEmpty, "both sides cleared");
    }
}
