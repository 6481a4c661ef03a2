/*
 * Drives one long scenario in which each stage builds on the state the previous one left: the
 * friendship allows the invitation and the coin gift, and A's room stays open through the chat.
 * Clients run frames only when the test steps them, so a wait on one player's screen steps all
 * three, letting the others play their part. Actions go through clicks and typing, while results
 * are read from the components' fields. The server is shared with other test classes of the
 * collection, so leftovers are cleared first or allowed for in the checks.
 */
using System.Diagnostics;
using Zandori.Engine.UI;
using Zandori.Game.Shell;
using Zandori.Game.Social;
using Zandori.Game.Tests.Support;

namespace Zandori.Game.Tests.Social;

/// <summary>
/// Three whole clients on one server, through their buttons: a friendship found by name, asked for and accepted from
/// the inbox; an invitation to a room joined from the inbox; a chat line counted as unread; coins given between
/// friends; and the friendship ended.
/// </summary>
[Collection(GameServerCollection.Name)]
public sealed class WholeClientSocialTests(GameServerFixture server)
{
    /// <summary>
    /// Checks the condition before each round of frames, so one that already holds returns without
    /// stepping anybody. A client left out of the list stands still meanwhile, and a wait that
    /// depends on it would run into the 15-second limit.
    /// </summary>
    private static void StepAll(Func<bool> condition, string what, params TestClient[] clients)
    {
        var wall = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(wall.Elapsed.TotalSeconds < 15, "timed out waiting for " + what);
            foreach (var c in clients)
            {
                c.Host.Step();
            }

            // The server answers on other threads of this process; the pause lets them work
            // between rounds.
            Thread.Sleep(1);
        }
    }

    private static Button Tile(TestClient c, string name) => c.Main.waitLoadMenuButtons.First(b => b.Node.Name == name);

    /// <summary>
    /// Null when the list has no row for that player. Waits call it anew on each check, so they
    /// notice rows that come and go, and patterns such as "is { playerState: 1 }" simply stay false
    /// while the row is missing.
    /// </summary>
    private static FriendsComponent.FriendOnList? RowOf(TestClient c, string playerId) =>
        c.App.friendsComponent.friendOnListList.FirstOrDefault(r => r.friend.playerId == playerId);

    [Fact]
    public async Task Three_players_befriend_invite_chat_give_coins_and_part()
    {
        // Rooms left by other tests would give A's play button somewhere to join, and he has to
        // host a room of his own. Writing "null" removes a node, and the keys are copied first
        // because the loop changes what it lists.
        foreach (var room in server.Node(TreePaths.PrivateRooms).Children.Select(c => c.Key).ToList())
        {
            server.Write(TreePaths.Room(room), "null");
        }

        await using var a = TestClient.Start(server);
        await using var b = TestClient.Start(server);
        await using var c = TestClient.Start(server);
        var aId = a.SignUp(server.NewEmail());
        var bId = b.SignUp(server.NewEmail());
        c.SignUp(server.NewEmail());
        var all = new[] { a, b, c };
        StepAll(() => all.All(x => x.Main.myPlayer.coins == 1000), "the welcome coins", all);

        // A finds B by name and asks him to be friends.
        a.Click(Tile(a, "FriendsButton"));
        var aFriends = a.App.friendsComponent;
        // Only counters whose parent is shown are compared. The online count comes first among
        // those but sits at index 1 of the whole array, which is the index read further down.
        Assert.Equal(["EN LINEA: 0", "DESCONECTADOS: 0", "PENDIENTES: 0"], aFriends.playerCountTexts.Where(t => t.Node.Parent!.ActiveSelf).Select(t => t.Content));
        a.Click(aFriends.serachFriendButton);
        // Typed in capitals, so the search has to find B whatever the casing.
        a.TypeInto(aFriends.searchFriendInput, b.Main.myPlayer.name.ToUpperInvariant());
        a.Click(aFriends.view.SearchConfirmButton);
        var aProfile = a.App.profileController;
        // The id is checked along with the window, so the add button is known to belong to B's
        // profile.
        StepAll(() => a.Main.profileWindow.ActiveSelf && aProfile.otherPlayerId == bId && aProfile.addFriendButton.Node.ActiveSelf, "B's profile with its add button", all);
        StepAll(() => !a.Main.loadingPanel.ActiveSelf, "B's statistics", all);
        a.Click(aProfile.addFriendButton);
        // A's own list gains the entry at once as unconfirmed; B's answer is what confirms it.
        StepAll(() => aProfile.waitingFriendButton.Node.ActiveSelf && a.Main.myPlayer.friendList.Values.Any(f => f.playerId == bId && !f.isConfirmed), "the pending request", all);

        // B accepts it from his inbox; both then see each other online.
        var bInbox = b.App.gameNotificationsComponent;
        StepAll(() => bInbox.notificationsCounterIndicator.ActiveSelf && bInbox.notificationsCounterText.Content == "1", "B's inbox badge", all);
        b.Click(Tile(b, "NotificationsButton"));
        var request = Assert.Single(bInbox.gameNotificationOnListList);
        Assert.Equal(a.Main.myPlayer.name + " quiere ser tu amigo!", request.messageText.Content);
        b.Click(request.acceptButton);
        StepAll(() => bInbox.gameNotificationOnListList.Count == 0 && !bInbox.notificationsCounterIndicator.ActiveSelf, "the answered request gone", all);
        b.Click(bInbox.view.CloseButton);
        // A's profile window has stayed open since the request, so its buttons must change without
        // being reopened.
        StepAll(() => aProfile.removeFriendButton.Node.ActiveSelf && aProfile.sendCoinsButton.Node.ActiveSelf, "A's profile buttons of a friend", all);
        a.Click(aProfile.closeButton);
        a.Click(Tile(a, "FriendsButton"));
        b.Click(Tile(b, "FriendsButton"));
        // State 1 is a friend online and free to invite; it turns to 0 once B sits in A's room.
        StepAll(() => RowOf(a, bId) is { playerState: 1 } && RowOf(b, aId) is { playerState: 1 }, "each other online", all);
        Assert.Equal("EN LINEA: 1", aFriends.playerCountTexts[1].Content);
        Assert.Equal("EN LINEA: 1", b.App.friendsComponent.playerCountTexts[1].Content);
        a.Click(aFriends.view.CloseButton);
        b.Click(b.App.friendsComponent.view.CloseButton);

        // A plays in a room of his own and invites B, who joins it from his inbox.
        a.Click(a.Main.waitLoadMenuButtons[0]);
        var aLobby = a.App.privateRoomLobbyComponent;
        StepAll(() => aLobby.Seat is { Registered: true, IsHost: true } && !a.Main.loadingPanel.ActiveSelf, "A's room", all);
        a.DismissPrompt();
        var reactions = a.App.reactionsController.reactionsButton;
        a.WaitFor(() => reactions.ActiveInHierarchy, "the lobby's reactions button");
        // Clicks land on the centre of a control through the pointer path, so an overlapping
        // button could take the click meant for this one.
        Assert.False(aFriends.inviteFriendsButton!.Node.Rect.WorldRect.Overlaps(reactions.Rect.WorldRect), "the reactions button covers the invite button");
        a.Click(aFriends.inviteFriendsButton!);
        StepAll(() => RowOf(a, bId) is { playerState: 1 } row && row.inviteButton.Node.ActiveSelf, "B's invite button", all);
        a.Click(RowOf(a, bId)!.inviteButton);
        StepAll(() => !RowOf(a, bId)!.inviteButton.Interactable, "the invite button resting", all);
        // The inbox fills while its window is closed; B opens it only afterwards.
        StepAll(() => bInbox.gameNotificationOnListList.Count == 1, "the invitation", all);
        b.Click(Tile(b, "NotificationsButton"));
        var invitation = bInbox.gameNotificationOnListList[0];
        Assert.Contains("te ha invitado a jugar en la mesa", invitation.messageText.Content, StringComparison.Ordinal);
        b.Click(invitation.acceptButton);
        var roomId = aLobby.Seat!.RoomId;
        // Checks both sides: B's seat is registered in the same room, and A's player list has B.
        StepAll(() => b.App.privateRoomLobbyComponent.Seat is { Registered: true } s && s.RoomId == roomId && aLobby.Seat.PlayersList.ContainsKey(bId), "B in A's room", all);
        StepAll(() => bInbox.gameNotificationOnListList.Count == 0, "the used invitation gone", all);
        StepAll(() => RowOf(a, bId) is { playerState: 0 }, "B shown in A's room", all);

        // C says hello in the chat; A and B, who never opened it, count it unread.
        c.Click(Tile(c, "ChatButton"));
        var cChat = c.App.globalChatComponent;
        c.TypeInto(cChat.view.MessageInputField, "¡Hola a TODOS!");
        c.Click(cChat.view.EnterButton);
        foreach (var x in new[] { a, b })
        {
            var chat = x.App.globalChatComponent;
            // The line arrives in lower case, unlike what C typed.
            StepAll(() => chat.messageRecordsDic.Values.Any(m => m.message == "¡hola a todos!"), "C's line", all);
            // Compared with the number of records and not with 1, because the shared chat may
            // already hold other lines.
            Assert.Equal(chat.messageRecordsDic.Count, chat.UnreadCount);
            Assert.True(chat.newMessagesIndicator.ActiveSelf);
            Assert.Equal(ChatLog.CountText(chat.UnreadCount), chat.newMessagesCountText.Content);
        }

        // A gives B 100 coins from B's row.
        var (aBefore, bBefore) = (a.Main.myPlayer.coins, b.Main.myPlayer.coins);
        a.Click(RowOf(a, bId)!.sendCoinsButton);
        var send = a.App.sendCoinsComponent;
        a.TypeInto(send.view.CoinsInput, "100");
        a.Click(send.view.ConfirmButton);
        // Waits for the pending coin operations as well as the balances; 1000 each would become
        // 900 and 1100.
        StepAll(() => a.Main.myPlayer.coins == aBefore - 100 && b.Main.myPlayer.coins == bBefore + 100 && a.App.coinController.PendingCount == 0 && b.App.coinController.PendingCount == 0, "the coins moved", all);
        // About 0.3 seconds more of A's frames, so a late second charge on him would show in the
        // next check.
        a.Settle();
        Assert.Equal((aBefore - 100, bBefore + 100), (a.Main.myPlayer.coins, b.Main.myPlayer.coins));

        // A ends the friendship from B's profile; both lists drop it.
        a.Click(RowOf(a, bId)!.profileButton);
        StepAll(() => aProfile.removeFriendButton.Node.ActiveSelf && !a.Main.loadingPanel.ActiveSelf, "the remove button", all);
        a.Click(aProfile.removeFriendButton);
        Assert.True(a.PromptShows("Remover amigo"));
        // Button 0 confirms the removal here, whereas DismissPrompt presses button 1 on a yes/no
        // prompt.
        a.Click(a.Prompt.buttons[0]);
        // Both the players' data and the rows drawn from it must drop the friend, on both clients.
        StepAll(() => a.Main.myPlayer.friendList.Count == 0 && b.Main.myPlayer.friendList.Count == 0 && RowOf(a, bId) is null && RowOf(b, aId) is null, "the friendship gone", all);
        StepAll(() => aProfile.addFriendButton.Node.ActiveSelf && !aProfile.sendCoinsButton.Node.ActiveSelf, "A's profile offering a new request", all);
    }
}
