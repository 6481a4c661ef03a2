/*
 * Checks the limits on the amount in the send-coins window, both typed and reached by holding the
 * plus and minus buttons. Hold leaves the finger down when it returns, so the caller can look at
 * the state during the press and must then release and step. The confirm button is never pressed,
 * so no coins leave the account.
 */
using Zandori.Engine.Scene;
using Zandori.Game.Account;
using Zandori.Game.Shell.Templates;
using Zandori.Game.Tests.Support;

namespace Zandori.Game.Tests.Account;

[Collection(GameServerCollection.Name)]
public sealed class SendCoinsTests(GameServerFixture server)
{
    /// <summary>Presses on <paramref name="node"/> and keeps the finger there for <paramref name="frames"/> frames.</summary>
    private static void Hold(TestClient c, Node node, int frames)
    {
        // Moves and steps before pressing, so the pointer is already over the node when the press
        // begins.
        c.Host.Input.MoveTo(node.Rect.LocalToCanvas(node.Rect.LocalRect.Center));
        c.Host.Step();
        c.Host.Input.Press();
        for (var i = 0; i < frames; i++)
        {
            c.Host.Step();
        }
    }

    [Fact]
    public async Task Only_an_amount_from_one_to_the_balance_can_be_sent_and_the_hold_buttons_stop_at_its_ends()
    {
        await using var c = TestClient.Start(server);
        c.SignUp(server.NewEmail());
        // The upper limit is the player's balance, so the welcome coins must be there first.
        c.WaitFor(() => c.Main.myPlayer.coins == 1000, "the welcome coins");
        var send = c.App.sendCoinsComponent;
        send.OpenSendCoinsWindow("alguien");
        Assert.Equal(("0", false), (send.view.CoinsInput.Content, send.view.ConfirmButton.Interactable));

        // Both sides of each limit: 1000 and 1 pass, 1001 and 0 do not.
        foreach (var (typed, valid) in new[] { ("1000", true), ("1001", false), ("0", false), ("1", true) })
        {
            c.TypeInto(send.view.CoinsInput, typed);
            Assert.True(valid == send.view.ConfirmButton.Interactable, typed);
            Assert.Equal(valid ? Theme.Ink : SendCoinsComponent.WarningColor, send.view.CoinsInput.TextComponent!.Color);
        }

        // Holding "+" from 997 counts up, faster and faster, and stops at the balance while the finger stays.
        c.TypeInto(send.view.CoinsInput, "997");
        c.Host.Scene.Clock.TimeScale = 4;
        Hold(c, send.view.PlusButton.Node, 120);
        Assert.Equal(1000, send.sendingCoins);
        // The repeat has ended at the limit itself, as the finger has not been released yet.
        Assert.False(send.view.PlusButton.IsRepeating);
        c.Host.Input.Release();
        c.Host.Step();
        Assert.Equal("1000", send.view.CoinsInput.Content);
        Assert.True(send.view.ConfirmButton.Interactable);

        // Holding "-" from 3 counts down to 0 and stops.
        c.TypeInto(send.view.CoinsInput, "3");
        Hold(c, send.view.MinusButton.Node, 120);
        c.Host.Input.Release();
        c.Host.Step();
        // Zero is where counting down stops but cannot be sent, so confirm is disabled.
        Assert.Equal((0L, "0", false), (send.sendingCoins, send.view.CoinsInput.Content, send.view.ConfirmButton.Interactable));
    }
}
