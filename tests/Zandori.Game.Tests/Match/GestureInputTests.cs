using System.Numerics;
using Zandori.Game.Shell;
using Zandori.Game.Tests.Support;

namespace Zandori.Game.Tests.Match;

/// <summary>Reactions and rascadas as a player makes them: press, hold, slide and lift; four quick taps on a card.</summary>
[Collection(GameServerCollection.Name)]
public sealed class GestureInputTests(GameServerFixture server)
{
    [Fact]
    public async Task Holding_and_sliding_sends_a_reaction_four_taps_send_a_rascada_and_the_game_start_sound_plays()
    {
        await using var player = TestClient.Start(server);
        player.SignUp(server.NewEmail());
        foreach (var room in server.Node(TreePaths.PrivateRooms).Children.Select(r => r.Key).ToList())
        {
            server.Write(TreePaths.Room(room), "null");
        }

        player.Click(player.Main.waitLoadMenuButtons[0]);
        var lobby = player.App.privateRoomLobbyComponent;
        player.WaitFor(() => lobby.Seat is { Registered: true } s && s.PlayersInRoom.Count == 5 && s.MyTables.Count > 0, "the default room", TimeSpan.FromSeconds(15));
        player.DismissPrompt();
        var reactions = player.App.reactionsController;
        Assert.True(reactions.reactionsButton.ActiveInHierarchy);
        var sent = new List<(string, int)>();
        reactions.EmojeeReceived += (who, index) => sent.Add((who, index));
        var me = lobby.Seat!.PlayerId;

        // A short tap opens nothing and sends nothing.
        var input = player.Host.Input;
        var button = Centre(reactions.reactionsButton);
        player.Host.Click(button);
        Assert.False(reactions.emojeesPanel.ActiveSelf);

        // Held past the timer the panel opens; the finger slides onto the third emoji, then over the fourth, and lifts.
        input.MoveTo(button);
        player.Host.Step();
        input.Press();
        player.Host.Step(30);
        Assert.True(reactions.emojeesPanel.ActiveSelf);
        input.MoveTo(Centre(reactions.emojeeButtons[2]));
        player.Host.Step(3);
        input.MoveTo(Centre(reactions.emojeeButtons[3]));
        player.Host.Step(3);
        input.Release();
        player.Host.Step();
        Assert.False(reactions.emojeesPanel.ActiveSelf);
        player.WaitFor(() => sent.Count == 1, "the reaction back from the room");
        Assert.Equal((me, 2), sent[0]);

        // The game: the start sound, then four quick taps on a card not called yet.
        var seat = lobby.Seat!;
        var view = lobby.view!;
        player.Click(view.TablesButton);
        player.WaitFor(() => view.TableSelectionPanel.ActiveInHierarchy && view.TableCards.Count > 0, "the table selection");
        player.Click(view.TableCards[0]);
        player.Click(view.ConfirmTablesButton);
        player.Click(view.StartButton);
        player.WaitFor(() => seat.CanMark && player.Main.gameState == MainController.GameState.Playing && !lobby.IsLobbyShown && !lobby.IsSliding, "the game running", TimeSpan.FromSeconds(15));
        Assert.Contains(0, player.App.gameController.matchSounds!.Played);
        var rascadas = new List<(string, int)>();
        player.App.gameController.RascadaReceived += (who, card) => rascadas.Add((who, card));
        var game = player.App.gameController.gameScreen!;
        var table = seat.SelectedTables[0];
        var panel = Enumerable.Range(0, table.Cards.Count).First(p => !seat.CalledCards.Contains(table.Cards[p]));
        var clover = player.App.gameController.rascadaClover!;

        // The play-now prompt may come up late, over the game: the player closes it first.
        player.DismissPrompt();
        for (var tap = 1; tap <= 4; tap++)
        {
            player.Host.Click(game.PanelNodes[0][panel]);
            Assert.Equal(tap, clover.LeavesShown);
        }

        player.WaitFor(() => rascadas.Count == 1, "the rascada back from the room");
        Assert.Equal((me, table.Cards[panel]), rascadas[0]);
    }

    private static Vector2 Centre(Zandori.Engine.Scene.Node node) => node.Rect.LocalToCanvas(node.Rect.LocalRect.Center);
}
