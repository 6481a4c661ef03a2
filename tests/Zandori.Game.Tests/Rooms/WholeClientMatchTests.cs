using Zandori.Engine.Scene;
using System.Diagnostics;
using Zandori.Engine.UI;
using Zandori.Game.Account;
using Zandori.Game.Match;
using Zandori.Game.Platform.Ads;
using Zandori.Game.Shell;
using Zandori.Game.Social;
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

    /// <summary>
    /// Taps a panel of the shown page whose card was called (the real pointer path), then Buenas when it shows; with
    /// <paramref name="onNames"/> the finger lands on the card's name at the panel's foot, not on its middle.
    /// </summary>
    private static void TapCalledCards(TestClient c, bool onNames = false)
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
                    var (top, bottom) = CanvasSpan(nodes[slot][p]);
                    var r = nodes[slot][p].Rect;
                    var middle = r.LocalToCanvas(r.LocalRect.Center);
                    c.Host.Click(onNames ? new System.Numerics.Vector2(middle.X, bottom - ((bottom - top) * 0.06f)) : middle);
                    return;
                }
            }
        }
    }

    /// <summary>The top and bottom of a node as drawn, in canvas units.</summary>
    private static (float Top, float Bottom) CanvasSpan(Node node)
    {
        var r = node.Rect;
        return (r.LocalToCanvas(r.LocalRect.Position).Y, r.LocalToCanvas(r.LocalRect.Position + new System.Numerics.Vector2(0, r.LocalRect.Height)).Y);
    }

    /// <summary>Every chip of the shown page ends above the name of the card it marks.</summary>
    private static void AssertChipsClearOfNames(TestClient c)
    {
        var game = c.App.gameController.gameScreen!;
        var panels = game.PanelNodes.SelectMany(p => p).ToList();
        foreach (var chip in game.ShownChips)
        {
            var centre = chip.Rect.LocalToCanvas(chip.Rect.LocalRect.Center);
            var panel = panels.First(p =>
            {
                var (top, bottom) = CanvasSpan(p);
                var left = p.Rect.LocalToCanvas(p.Rect.LocalRect.Position).X;
                return centre.Y >= top && centre.Y <= bottom && centre.X >= left && centre.X <= left + p.Rect.LocalRect.Width;
            });
            var (panelTop, panelBottom) = CanvasSpan(panel);
            var nameTop = panelTop + ((panelBottom - panelTop) * ChipPlacement.NAME_BAND_TOP);
            Assert.True(centre.Y + (GameScreen.CHIP_SIZE / 2) <= nameTop + 0.5f, $"a chip at {centre.Y} covers the name of {panel.Name} (from {nameTop})");
        }
    }

    /// <summary>
    /// The reward bubbles of a won game (experience, levels, coins) on each client: none may start rising while the
    /// victory panel or the next game's start countdown is up; those already rising when the claim came are let be.
    /// </summary>
    private sealed class RewardWatch
    {
        private readonly List<(TestClient Client, HashSet<NotificationBubbleComponent> Before)> clients;

        public RewardWatch(params TestClient[] watched) => clients = [.. watched.Select(c => (c, Rewards(c).Where(b => b.isInit).ToHashSet()))];

        private static IEnumerable<NotificationBubbleComponent> Rewards(TestClient c) => c.App.notificationsController.notificationsParent.Children
            .Select(n => n.GetComponent<NotificationBubbleComponent>()).OfType<NotificationBubbleComponent>()
            .Where(b => NotificationsController.IsReward(b.Type));

        public void Check()
        {
            foreach (var (c, before) in clients)
            {
                var seat = c.App.privateRoomLobbyComponent.Seat!;
                if (seat.VictoryShown || (seat.InGame && seat.StartCountdownShown))
                {
                    Assert.False(Rewards(c).Any(b => b.isInit && !before.Contains(b)), "a reward bubble rose over the victory panel or the start countdown");
                }
            }
        }

        public bool Waiting(TestClient c) => Rewards(c).Any(b => !b.isInit);

        public bool Released(TestClient c) => Rewards(c).Any(b => b.isInit && !clients.First(w => w.Client == c).Before.Contains(b));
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
        RewardWatch? rewards = null;
        StepAll(() =>
        {
            TapCalledCards(host, onNames: true);
            TapCalledCards(guest);
            if (seat.VictoryShown || guestSeat.VictoryShown)
            {
                rewards ??= new RewardWatch(host, guest);
            }

            return seat.VictoryShown && guestSeat.VictoryShown;
        }, "a winner", 60, host, guest);
        AssertChipsClearOfNames(host);

        // "Mesa" sits under the victory panel's shade like the other buttons of the row; only "Salir" stays above it.
        var screen = host.App.gameController.gameScreen!;
        Assert.True(screen.LobbyButton.Node.ActiveInHierarchy);
        foreach (var (button, above) in new[] { (screen.LobbyButton, false), (screen.TablesButton, false), (screen.ExitButton, true) })
        {
            var centre = button.Node.Rect.LocalToCanvas(button.Node.Rect.LocalRect.Center);
            var top = host.Host.Scene.Input.Raycast(centre)[0].Node;
            Assert.Equal(above, top.IsDescendantOf(button.Node) || top == button.Node);
        }
        Assert.Equal(seat.Buenas!.playerId, guestSeat.Buenas!.playerId);
        Assert.True(host.App.gameController.gameScreen!.VictoryPanel.ActiveInHierarchy);
        Assert.True(host.App.gameController.gameScreen.ChipCount > 0 || BotIds.IsBot(seat.Buenas.playerId));
        Assert.NotEmpty(seat.Host.IssuedMoves);

        // One game started (counted, stored); the house banner comes to the victory panel.
        Assert.Equal(1, host.App.adsController.playedGames);
        Assert.Equal(1, host.App.Settings.GetInt(AdsController.PLAYED_GAMES_KEY));
        var banner = ((HouseAdsProvider)host.App.adsController.provider).View!.Banner;
        StepAll(() =>
        {
            rewards!.Check();
            return banner.ActiveInHierarchy;
        }, "the victory banner", 10, host, guest);

        // The win on each screen: the pattern lit on the winning table, the fanfare, the prize counted up to the pot,
        // the winner named in the title as the room's winners board names him (a bot too), his rewards waiting.
        foreach (var (c, s) in new[] { (host, seat), (guest, guestSeat) })
        {
            var game = c.App.gameController.gameScreen!;
            var pattern = VictoryPatterns.victoriesList[s.Buenas!.victoryIndex];
            Assert.Equal(pattern.Order(), Enumerable.Range(0, TableEncoding.PANELS).Where(p => game.Victory.WinningGlows[p].ActiveSelf));
            Assert.Equal(1, c.App.gameController.matchSounds!.Played[^1]);
            StepAll(() =>
            {
                rewards!.Check();
                return !game.Victory.PrizeCount.Counting && game.Victory.WinnersBoardNames.Any();
            }, "the prize and the winners board", 10, host, guest);
            Assert.Equal(s.Prize, game.Victory.PrizeCount.Target);
            Assert.Equal(Money.Format(s.Prize), game.Victory.PrizeShown);
            Assert.Contains(game.Victory.VictoryWinnerName, game.Victory.WinnersBoardNames);
            Assert.True(rewards!.Waiting(c), "no reward bubble waits behind the victory panel");
        }

        // The winner's profile button shows on the victory panel of the other human only.
        foreach (var (c, other) in new[] { (host, guestSeat.PlayerId), (guest, seat.PlayerId) })
        {
            Assert.Equal(seat.Buenas.playerId == other, c.App.gameController.gameScreen!.WinnerProfileButton.Node.ActiveSelf);
        }

        // The next game starts by itself.
        var firstGame = seat.InitGameTime;
        StepAll(() =>
        {
            rewards!.Check();
            return seat.InitGameTime > firstGame && seat.InGame && guestSeat.InGame;
        }, "the next game", 30, host, guest);
        Assert.False(host.App.gameController.gameScreen.VictoryPanel.ActiveInHierarchy);
        Assert.False(banner.ActiveInHierarchy);
        Assert.Equal(2, host.App.adsController.playedGames);
        Assert.True(host.App.adsController.atLeastPlayedOnce);

        // The rewards rise once the panel and the start countdown have gone.
        StepAll(() =>
        {
            rewards!.Check();
            return rewards.Released(host) && rewards.Released(guest);
        }, "the rewards after the panel", 15, host, guest);

        // A profile opened in the room goes with the room: the host closes it while the guest looks at his profile.
        guest.App.globalChatComponent.OnOpenPlayerProfile(seat.PlayerId, "anfitrión", Globals.ProfileOrigin.WinnerPanel);
        Assert.True(guest.Main.profileWindow.ActiveSelf);
        seat.ClosePrivateRoomLobby();
        StepAll(() => guestSeat.Ended && guest.Main.mainWindow.ActiveSelf, "the guest back on the main window", 10, host, guest);
        Assert.False(guest.Main.profileWindow.ActiveSelf);
        Assert.True(guest.PromptShows("Partida terminada"));
    }
}
