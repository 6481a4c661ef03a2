using Zandori.Engine.Scene;
using System.Diagnostics;
using Zandori.Engine.UI;
using Zandori.Game.Account;
using Zandori.Game.Match;
using Zandori.Game.Platform.Ads;
using Zandori.Game.Shell;
using Zandori.Game.Tests.Support;

namespace Zandori.Game.Tests.Rooms;

/// <summary>
/// The whole application, signed in on the embedded game server, played through its buttons and table panels:
/// "Jugar ya" with no rooms, a game with the default bots, a second client joining from the room list.
/// </summary>
[Collection(GameServerCollection.Name)]
public sealed class WholeClientMatchTests(GameServerFixture server)
{
    private static readonly byte[] Png = Convert.FromBase64String("iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mP8z8BQDwAEhQGAhKmMIQAAAABJRU5ErkJggg==");

    private static void StepAll(Func<bool> condition, string what, double seconds, params TestClient[] clients)
    {
        var wall = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(wall.Elapsed.TotalSeconds < seconds, "timed out waiting for " + what);
            foreach (var c in clients)
            {
                c.Host.Step();
            }

            Thread.Sleep(1);
        }
    }

    /// <summary>The node the player would touch at the middle of the screen: what is drawn on top there.</summary>
    private static Node TopmostAt(TestClient c)
    {
        var hits = c.Host.Scene.Input.Raycast(new System.Numerics.Vector2(540, 960));
        return hits[0].Node;
    }

    private static void ChooseTablesAndConfirm(TestClient c, int tables)
    {
        var lobby = c.App.privateRoomLobbyComponent;
        var view = lobby.view!;
        c.WaitFor(() => lobby.Seat!.MyTables.Count >= tables, "the player's tables");
        c.Click(view.TablesButton);
        c.WaitFor(() => view.TableSelectionPanel.ActiveInHierarchy && view.TableCards.Count >= tables, "the table selection");
        for (var i = 0; i < tables; i++)
        {
            c.Click(view.TableCards[i]);
        }

        c.Click(view.ConfirmTablesButton);
        Assert.False(view.TableSelectionPanel.ActiveInHierarchy);
        Assert.Equal(tables, lobby.Seat!.SelectedTables.Count);
    }

    /// <summary>Taps every panel of the shown page whose card was called (the real pointer path), then Buenas when it shows.</summary>
    private static void TapCalledCards(TestClient c)
    {
        // A player taps the OK of a message that covers the screen.
        if (c.Prompt.promptPanel.ActiveSelf && c.Prompt.promptType == Globals.PromptType.ConfirmMessage)
        {
            c.DismissPrompt();
            return;
        }

        var game = c.App.gameController.gameScreen!;
        var seat = c.App.privateRoomLobbyComponent.Seat!;
        if (seat.BuenasButtonShown && game.BuenasButton.Node.ActiveInHierarchy)
        {
            c.Click(game.BuenasButton);
            return;
        }

        if (!seat.CanMark)
        {
            return;
        }

        var nodes = game.PanelNodes;
        for (var slot = 0; slot < nodes.Count && slot < seat.SelectedTables.Count; slot++)
        {
            var table = seat.SelectedTables[slot];
            for (var p = 0; p < TableEncoding.PANELS; p++)
            {
                if (!table.IsMarked(p) && seat.CalledCards.Contains(table.Cards[p]))
                {
                    c.Host.Click(nodes[slot][p]);
                    return;
                }
            }
        }
    }

    [Fact]
    public async Task Play_now_with_no_rooms_hosts_a_room_with_four_bots_that_plays_game_after_game_and_a_second_player_joins()
    {
        await using var host = TestClient.Start(server);
        host.SignUp(server.NewEmail());
        await using var guest = TestClient.Start(server);
        guest.SignUp(server.NewEmail());

        // Clear out rooms other tests of the collection left, so play-now finds none.
        foreach (var room in server.Node(TreePaths.PrivateRooms).Children.Select(c => c.Key).ToList())
        {
            server.Write(TreePaths.Room(room), "null");
        }

        var main = host.Main;
        host.Click(main.waitLoadMenuButtons[0]);
        var lobby = host.App.privateRoomLobbyComponent;
        host.WaitFor(() => lobby.Seat is { Registered: true } s && s.PlayersInRoom.Count == 5, "the default room with its bots", TimeSpan.FromSeconds(15));
        // The prompt is on top of the lobby that opened after it, and of the loading panel shown meanwhile.
        Assert.True(host.PromptShows("Creada nueva mesa"), "the play-now prompt is not shown: " + host.Prompt.titleText.Content);
        Assert.True(TopmostAt(host).IsDescendantOf(host.Prompt.promptPanel), "the play-now prompt is hidden under " + TopmostAt(host).Name);
        host.DismissPrompt();
        var seat = lobby.Seat!;
        Assert.True(seat.IsHost);
        Assert.Equal(4, seat.Host!.MyBots.Count);
        Assert.Equal(MainController.GameState.InLobby, main.gameState);

        // The second player finds the room in the list and joins it.
        guest.Click(guest.Main.waitLoadMenuButtons.First(b => b.Node.Name == "RoomsButton"));
        var list = guest.App.privateRoomsListComponent.view!;
        StepAll(() => list.JoinButtons.ContainsKey(seat.RoomId), "the room's row", 10, host, guest);
        guest.Click(list.JoinButtons[seat.RoomId]);
        StepAll(() => guest.App.privateRoomLobbyComponent.Seat is { Registered: true } && seat.PlayersInRoom.Count == 6, "the guest's seat", 10, host, guest);
        var guestSeat = guest.App.privateRoomLobbyComponent.Seat!;
        Assert.Equal(seat.RoomId, guestSeat.RoomId);

        // Voice: each client joins the room's channel through the server's relay with its microphone muted. The host
        // silences the guest on his own device only.
        var hostVoice = host.App.Services.Voice;
        var guestVoice = guest.App.Services.Voice;
        StepAll(() => hostVoice.InputMuted && guestVoice.InputMuted && lobby.view!.VoiceButtons.ContainsKey(guestSeat.PlayerId), "the muted microphones", 10, host, guest);
        StepAll(() => lobby.VoiceChatLobby!.participantDict.ContainsKey(guestSeat.PlayerId), "the guest in the host's channel", 10, host, guest);
        Assert.Equal([seat.RoomId], hostVoice.JoinedChannels);
        host.Click(lobby.view!.VoiceButtons[guestSeat.PlayerId]);
        var heard = lobby.VoiceChatLobby!.participantDict[guestSeat.PlayerId];
        StepAll(() => heard.LocalMute && lobby.VoiceChatLobby!.IsMuted(guestSeat.PlayerId), "the guest silenced here", 10, host, guest);
        Assert.True(guestVoice.InputMuted);
        Assert.False(guest.App.privateRoomLobbyComponent.VoiceChatLobby!.participantDict[seat.PlayerId].LocalMute);
        host.Click(lobby.view!.VoiceButtons[seat.PlayerId]);
        StepAll(() => !hostVoice.InputMuted, "the host's microphone on", 10, host, guest);

        // The guest's photo on the host's row opens his profile; the own row and bots have no photo button.
        Assert.Equal([guestSeat.PlayerId], lobby.view!.PhotoButtons.Keys);
        host.Click(lobby.view.PhotoButtons[guestSeat.PlayerId]);
        Assert.True(main.profileWindow.ActiveSelf);
        host.Host.Step();
        Assert.True(TopmostAt(host).IsDescendantOf(main.profileWindow) || TopmostAt(host).IsDescendantOf(main.loadingPanel), "the profile is hidden under " + TopmostAt(host).Name);

        // Bubbles, the loading panel and prompts stay above the windows, in that order.
        var layers = main.privateRoomLobbyWindow.Parent!;
        var order = new[] { main.privateRoomLobbyWindow, main.profileWindow, host.App.notificationsController.notificationsParent, main.loadingPanel, host.Prompt.promptPanel }
            .Select(n => n.SiblingIndex).ToList();
        Assert.Equal(order.Order().ToList(), order);
        Assert.Same(host.Prompt.promptPanel, layers.Children[^1]);
        host.App.profileController.CloseProfileWindow();
        StepAll(() => !main.profileWindow.ActiveSelf && !main.loadingPanel.ActiveSelf, "the profile closed", 10, host, guest);

        // A downloaded photo takes the initial's place on the row; one for a player not in the room is let go at once.
        Assert.True(host.Host.Scene.Media.TryCreateTexture(Png, out var photo, out _));
        Assert.True(host.Host.Scene.Media.TryCreateTexture(Png, out var stray, out _));
        lobby.SetPlayerPhoto(guestSeat.PlayerId, photo);
        lobby.SetPlayerPhoto("somebody-else", stray);
        Assert.True(stray.IsDisposed);
        var avatar = lobby.view.PhotoButtons[guestSeat.PlayerId].Node;
        Assert.Same(photo, avatar.Children.Select(n => n.GetComponent<RawImage>()).Single(r => r is not null)!.Texture);

        ChooseTablesAndConfirm(host, 2);
        ChooseTablesAndConfirm(guest, 1);
        StepAll(() => seat.PlayersInRoom.Where(p => !BotIds.IsBot(p.playerId)).All(p => p.tablesQty > 0), "the published tables", 10, host, guest);
        host.Host.Scene.Clock.TimeScale = 10;
        guest.Host.Scene.Clock.TimeScale = 10;
        host.Click(lobby.view!.StartButton);

        StepAll(() => main.gameState == MainController.GameState.Playing && guest.Main.gameState == MainController.GameState.Playing, "both game screens", 10, host, guest);
        StepAll(() =>
        {
            TapCalledCards(host);
            TapCalledCards(guest);

            return seat.VictoryShown && guestSeat.VictoryShown;
        }, "a winner", 60, host, guest);
        Assert.Equal(seat.Buenas!.playerId, guestSeat.Buenas!.playerId);
        Assert.True(host.App.gameController.gameScreen!.VictoryPanel.ActiveInHierarchy);
        Assert.True(host.App.gameController.gameScreen.ChipCount > 0 || BotIds.IsBot(seat.Buenas.playerId));
        Assert.NotEmpty(seat.Host.IssuedMoves);

        // One game started (counted, stored); the house banner comes to the victory panel.
        Assert.Equal(1, host.App.adsController.playedGames);
        Assert.Equal(1, host.App.Settings.GetInt(AdsController.PLAYED_GAMES_KEY));
        var banner = ((HouseAdsProvider)host.App.adsController.provider).View!.Banner;
        StepAll(() => banner.ActiveInHierarchy, "the victory banner", 10, host, guest);

        // The winner's profile button shows on the victory panel of the other human only.
        foreach (var (c, other) in new[] { (host, guestSeat.PlayerId), (guest, seat.PlayerId) })
        {
            Assert.Equal(seat.Buenas.playerId == other, c.App.gameController.gameScreen!.WinnerProfileButton.Node.ActiveSelf);
        }

        // The next game starts by itself.
        var firstGame = seat.InitGameTime;
        StepAll(() => seat.InitGameTime > firstGame && seat.InGame && guestSeat.InGame, "the next game", 30, host, guest);
        Assert.False(host.App.gameController.gameScreen.VictoryPanel.ActiveInHierarchy);
        Assert.False(banner.ActiveInHierarchy);
        Assert.Equal(2, host.App.adsController.playedGames);
        Assert.True(host.App.adsController.atLeastPlayedOnce);

        // A profile opened in the room goes with the room: the host closes it while the guest looks at his profile.
        guest.App.globalChatComponent.OnOpenPlayerProfile(seat.PlayerId, "anfitrión", Globals.ProfileOrigin.WinnerPanel);
        Assert.True(guest.Main.profileWindow.ActiveSelf);
        seat.ClosePrivateRoomLobby();
        StepAll(() => guestSeat.Ended && guest.Main.mainWindow.ActiveSelf, "the guest back on the main window", 10, host, guest);
        Assert.False(guest.Main.profileWindow.ActiveSelf);
        Assert.True(guest.PromptShows("Partida terminada"));
    }
}
