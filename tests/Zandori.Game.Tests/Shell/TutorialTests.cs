/*
 * Plays the new player's tour from its welcome prompt to its last tap, against the shared game
 * server. One client signs in with a fresh address and taps the tour's panel until it hides,
 * checking that each tap moves one step on. That client is disposed before a second one signs in
 * with the same address and must not see the tour, so the two halves share only the address and
 * what the server kept for it.
 */
using Zandori.Engine.Input;
using Zandori.Game.Tests.Support;

namespace Zandori.Game.Tests.Shell;

/// <summary>The new player's tour of the main window, through the real touch path.</summary>
[Collection(GameServerCollection.Name)]
public sealed class TutorialTests(GameServerFixture server)
{
    [Fact]
    public async Task A_new_player_is_walked_once_through_the_main_window_and_the_back_key_waits_for_the_tour()
    {
        var email = server.NewEmail();
        await using (var client = TestClient.Start(server))
        {
            client.SignIn(email);
            client.WaitFor(() => client.PromptShows("¡Bienvenido!"), "the welcome prompt");
            client.DismissPrompt();
            var main = client.Main;
            Assert.True(main.tutorialPanel.ActiveSelf);
            Assert.Equal(0, main.tutorial.TutorialStep);

            // A touch before the hint is up does nothing; the back key does nothing while the tour shows.
            client.Host.Click(main.tutorialPanel);
            Assert.Equal(0, main.tutorial.TutorialStep);
            client.Host.PressKey(Key.Escape);
            Assert.False(client.Prompt.promptPanel.ActiveSelf);

            var touches = 0;
            // Long frames let the waits for each hint pass in few steps; the usual frame length
            // returns before the back key is tried again.
            client.Host.FrameSeconds = 0.1;
            while (main.tutorialPanel.ActiveSelf)
            {
                // Tapping before the hint is enabled would be ignored yet still counted, and the
                // total below would come out above 11.
                client.WaitFor(() => main.tutorial.isTutorialTouchEnabled, "the hint");
                var step = main.tutorial.TutorialStep;
                client.Host.Click(main.tutorialPanel);
                touches++;
                // The last tap hides the panel instead of advancing, so of the 11 taps only the
                // first ten are checked for a new step and a visible circle.
                if (main.tutorialPanel.ActiveSelf)
                {
                    Assert.Equal(step + 1, main.tutorial.TutorialStep);
                    Assert.True(main.tutorial.tutorialCircleRectT.ActiveSelf);
                }
            }

            Assert.Equal(11, touches);
            client.Host.FrameSeconds = 1.0 / 60;
            client.Back();
            Assert.True(client.PromptShows("Cerrar juego"));
        }

        await using var again = TestClient.Start(server);
        again.SignIn(email);
        again.Settle();
        Assert.False(again.Main.tutorialPanel.ActiveSelf);
    }
}
