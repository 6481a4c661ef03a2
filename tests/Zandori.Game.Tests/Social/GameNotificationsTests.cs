/*
 * Exercises the inbox of friend requests and room invitations, from stored entries to rows,
 * bubbles and the act of joining. Two tests write entries to the server's tree and let a signed-in
 * client pick them up; one then finds its room gone, the other has to give a password. They wait
 * on both server and client, because the client removes some entries itself and its rows follow.
 * The last test needs no server: it builds a single row in a headless scene and reads back the
 * styled runs of text.
 */
using Zandori.Engine.Hosting;
using Zandori.Engine.Rendering;
using Zandori.Game.Shell;
using Zandori.Game.Social;
using Zandori.Game.Tests.Support;

namespace Zandori.Game.Tests.Social;

[Collection(GameServerCollection.Name)]
public sealed class GameNotificationsTests(GameServerFixture server)
{
    [Fact]
    public async Task The_inbox_keeps_requests_and_live_invitations_drops_answers_and_ended_rooms_and_a_gone_room_cannot_be_joined()
    {
        await using var c = TestClient.Start(server);
        var me = c.SignUp(server.NewEmail());
        var sender = "xochitl_" + Guid.NewGuid().ToString("N")[..8];
        server.Write(TreePaths.Player(sender), $$"""{"id":"{{sender}}","name":"Xóchitl","status":"Online"}""");
        var room = "room_" + Guid.NewGuid().ToString("N")[..8];
        // This stored room keeps the invitation n4 alive; the id in n3, nope, has no room behind
        // it.
        server.Write(TreePaths.Room(room), $$"""{"id":"{{room}}","playerHostId":"{{sender}}","name":"Mesa de Xóchitl","password":"","maxPlayers":8,"state":"InLobby"}""");
        // The types used here are 0 for a friend request, 2 for an accepted request and 3 for a
        // room invitation. An invitation packs three values into its content, separated by commas:
        // room id, room name and sender's name.
        string Entry(int type, string content) => $$"""{"type":{{type}},"originId":"{{sender}}","destinyId":"{{me}}","content":"{{content}}","timestamp":1766491200000}""";
        server.Write(TreePaths.PlayerGameNotifications(me), $$"""
            {"n1":{{Entry(0, "Xóchitl")}},"n2":{{Entry(2, "n0")}},"n3":{{Entry(3, "nope,Mesa vieja,Xóchitl")}},"n4":{{Entry(3, room + ",Mesa de Xóchitl,Xóchitl")}}}
            """);

        var inbox = c.App.gameNotificationsComponent;
        // Sees the cleanup on both sides: n2 and n3 leave the server, and exactly two rows remain
        // on the client.
        c.WaitFor(() => server.Node(TreePaths.PlayerGameNotifications(me)).Children.Select(ch => ch.Key).SequenceEqual(["n1", "n4"]) && inbox.gameNotificationOnListList.Count == 2, "the answer and the ended room's invitation removed");
        Assert.Equal(("2", true), (inbox.notificationsCounterText.Content, inbox.notificationsCounterIndicator.ActiveSelf));
        // The accepted answer is removed from the inbox but still announced, so its bubble is the
        // only sign the player gets of it.
        c.WaitFor(() => c.App.notificationsController.notificationsParent.Children.Any(n => n.GetComponent<NotificationBubbleComponent>()?.Type == Globals.NotificationType.FriendRequestAccepted), "the accepted bubble");
        var types = c.App.notificationsController.notificationsParent.Children.Select(n => n.GetComponent<NotificationBubbleComponent>()?.Type).ToList();
        // Two invitations were stored, yet only one bubble appears: the one for the ended room is
        // dropped unannounced.
        Assert.Equal(1, types.Count(t => t == Globals.NotificationType.TableInvitation));
        Assert.Equal(1, types.Count(t => t == Globals.NotificationType.FriendRequest));

        // The room ends before the invitation is taken: two reads, then the error.
        server.Write(TreePaths.Room(room), "null");
        c.Click(c.Main.waitLoadMenuButtons.First(b => b.Node.Name == "NotificationsButton"));
        var invitation = inbox.gameNotificationOnListList.Single(r => r.notificationKey == "n4");
        c.Click(invitation.acceptButton);
        c.WaitFor(() => c.PromptShows("Error al unirse a mesa"), "the join's error");
        Assert.Equal("No se ha podido ingresar a la mesa (0x02)", c.Prompt.messageText.Content);
        c.DismissPrompt();
        // A failed join uses the invitation up as well, leaving only the friend request n1.
        c.WaitFor(() => inbox.gameNotificationOnListList.Count == 1, "the used invitation gone");

        // Declining the last request empties the inbox and hides the badge (the backend removes its entry).
        c.Click(c.Main.waitLoadMenuButtons.First(b => b.Node.Name == "NotificationsButton"));
        // Index 0 is n1 now, the only row left.
        c.Click(inbox.gameNotificationOnListList[0].deleteButton);
        c.WaitFor(() => inbox.gameNotificationOnListList.Count == 0 && !inbox.notificationsCounterIndicator.ActiveSelf, "the declined request gone");
        Assert.True(inbox.view.Empty.Node.ActiveSelf);
    }

    [Fact]
    public async Task An_invitation_to_a_locked_room_from_its_host_asks_for_the_password_the_server_then_checks()
    {
        await using var c = TestClient.Start(server);
        var me = c.SignUp(server.NewEmail());
        var host = "anfitrion_" + Guid.NewGuid().ToString("N")[..8];
        var room = "locked_" + Guid.NewGuid().ToString("N")[..8];
        server.Write(TreePaths.Player(host), $$"""{"id":"{{host}}","name":"Anfitriona","status":"Online"}""");
        // The room's public record carries only an asterisk as password, and the real one is
        // stored under a separate path on the next line. The client can therefore tell that the
        // room is locked but cannot compare what the player types.
        server.Write(TreePaths.Room(room), $$"""{"id":"{{room}}","playerHostId":"{{host}}","name":"Mesa cerrada","password":"*","maxPlayers":8,"cantadaSpeed":3,"victoryTypes":"0","betPerTable":10,"state":"InLobby"}""");
        server.Write(TreePaths.RoomLockPassword(room), "\"1234\"");
        server.Write(TreePaths.PlayerGameNotification(me, "inv"), $$"""{"type":3,"originId":"{{host}}","destinyId":"{{me}}","content":"{{room}},Mesa cerrada,Anfitriona","timestamp":1766491200000}""");

        var inbox = c.App.gameNotificationsComponent;
        c.WaitFor(() => inbox.gameNotificationOnListList.Count == 1, "the invitation");
        c.Click(c.Main.waitLoadMenuButtons.First(b => b.Node.Name == "NotificationsButton"));
        c.Click(inbox.gameNotificationOnListList[0].acceptButton);
        c.WaitFor(() => c.PromptShows("Ingrese contraseña para entrar"), "the password prompt");
        c.TypeInto(c.Prompt.passwordInput, "1234");
        c.Click(c.Prompt.buttons[0]);
        var lobby = c.App.privateRoomLobbyComponent;
        // The room id is compared too, so a seat in some other room would not pass.
        c.WaitFor(() => lobby.Seat is { Registered: true } s && s.RoomId == room, "the seat in the locked room");
        Assert.Equal(MainController.GameState.InLobby, c.Main.gameState);
    }

    // An invitation's row draws the sender in bold and the room in italics, whatever the two names hold: their own
    // angle brackets and tags show as the letters they are.
    [Theory]
    [InlineData("Lupita", "La mesa de los jueves")]
    [InlineData("<b>Lu</b>", "x</i><size=400>grande<color=#ff0000>")]
    [InlineData("<noparse>", "</noparse><i>")]
    public void An_invitation_draws_its_names_as_written_and_only_its_own_tags(string sender, string room)
    {
        var host = new HeadlessHost();
        var view = new GameNotificationsView(host.Scene.Root);
        // The row's window is made active and one frame is stepped before the runs are read, since
        // they come from laying the text out.
        view.Window.SetActive(true);
        var row = view.BuildRow("n1");
        GameNotificationsComponent.ShowInvitation(row.messageText, sender, room);
        host.Step();

        // Lines break at spaces, which the runs then leave out.
        static string Letters(IEnumerable<string> parts) => string.Concat(parts).Replace(" ", string.Empty, StringComparison.Ordinal);
        var runs = row.messageText.Runs.Where(r => r.Text.Length > 0).ToList();
        // All letters together must equal the whole sentence, so a tag swallowed from a name would
        // show up as missing characters.
        Assert.Equal(Letters([sender, " te ha invitado a jugar en la mesa \"", room, "\"!"]), Letters(runs.Select(r => r.Text)));
        // For the sender <b>Lu</b> all nine characters must be bold, its angle brackets included.
        Assert.Equal(Letters([sender]), Letters(runs.Where(r => r.Style == FontStyle.Bold).Select(r => r.Text)));
        // The quotation marks around the room's name belong to the italic part.
        Assert.Equal(Letters(["\"", room, "\""]), Letters(runs.Where(r => r.Style == FontStyle.Oblique).Select(r => r.Text)));
        // A size tag inside a room's name must not take effect: every run keeps size 34, even with
        // size=400 in the name.
        Assert.All(runs, r => Assert.Equal(34, r.Size));
    }
}
