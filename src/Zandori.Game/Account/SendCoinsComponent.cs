using System.Collections;
using System.Globalization;
using Zandori.Engine.Rendering;
using Zandori.Engine.Routines;
using Zandori.Game.Shell;
using Zandori.Game.Shell.Templates;

namespace Zandori.Game.Account;

/// <summary>
/// Giving coins to another player: an amount from 1 up to the own balance, typed or counted with the two
/// press-and-hold buttons, recorded as one coin transaction. The server honours it only from the sender's own
/// balance and only to a real player; both balances move when the mailbox amounts are applied. Main thread only.
/// </summary>
public sealed class SendCoinsComponent : ZandoriElement
{
    /// <summary>The text colour of an amount that cannot be sent.</summary>
    public static readonly Color WarningColor = new(0xC0, 0x39, 0x2B);

    public SendCoinsWindowView view = null!;

    /// <summary>The amount to send.</summary>
    public long sendingCoins;

    /// <summary>The receiver.</summary>
    public string destinyPlayerId = string.Empty;

    private RoutineHandle? pulse;

    /// <inheritdoc />
    protected override void Start()
    {
        view.CoinsInput.ValueChanged += OnSendingCoinsInputChange;
        view.ConfirmButton.Clicked += OnConfirmSendCoins;
        view.CloseButton.Clicked += OnCloseSendCoinsWindow;
        view.PlusButton.Step = () => Step(1);
        view.MinusButton.Step = () => Step(-1);
    }

    /// <summary>Opens the window for giving coins to <paramref name="_destinyPlayerId"/>.</summary>
    public void OpenSendCoinsWindow(string _destinyPlayerId)
    {
        view.Window.SetActive(true);
        WindowLayers.BringToFront(app, view.Window);
        destinyPlayerId = _destinyPlayerId ?? string.Empty;
        var main = app.mainController;
        var name = FriendName(destinyPlayerId);
        view.ReceiverName.Content = name;
        view.Photo.Show(app.globalChatComponent.playerPhotosDic.GetValueOrDefault(destinyPlayerId), name);
        view.Balance.Content = "Tienes " + Money.Format(main.myPlayer.coins);
        sendingCoins = 0;
        view.CoinsInput.SetContentWithoutNotify("0");
        OnSendingCoinsInputChange("0");
        view.CoinsInput.Focus();
        view.CoinsInput.SelectAll();
    }

    /// <summary>The amount's input changed: the confirm button works only for 1 up to the balance.</summary>
    public void OnSendingCoinsInputChange(string _input)
    {
        var valid = false;
        if (long.TryParse(_input, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value))
        {
            sendingCoins = value;
            valid = value > 0 && value <= app.mainController.myPlayer.coins;
        }
        else
        {
            sendingCoins = 0;
        }

        view.ConfirmButton.Interactable = valid;
        view.CoinsInput.TextComponent!.Color = valid ? Theme.Ink : WarningColor;
    }

    /// <summary>Records the gift and closes the window.</summary>
    public void OnConfirmSendCoins()
    {
        app.coinController.SetCoinTransaction(app.mainController.myPlayer.id, destinyPlayerId, sendingCoins);
        OnCloseSendCoinsWindow();
    }

    /// <summary>Hides the window.</summary>
    public void OnCloseSendCoinsWindow() => view.Window.SetActive(false);

    /// <summary>One step of a hold button; false once the amount reaches the balance or 0.</summary>
    private bool Step(int step)
    {
        var balance = app.mainController.myPlayer.coins;
        sendingCoins += step;
        var more = true;
        if (sendingCoins >= balance)
        {
            sendingCoins = Math.Max(0, balance);
            more = false;
        }

        if (sendingCoins <= 0)
        {
            sendingCoins = 0;
            more = false;
        }

        view.CoinsInput.Content = sendingCoins.ToString(CultureInfo.InvariantCulture);
        StopRoutine(pulse);
        pulse = StartRoutine(Pulse());
        return more;
    }

    /// <summary>The amount's text grows from 50 to 70 and back, 0.1 seconds each way.</summary>
    private IEnumerator Pulse()
    {
        var text = view.CoinsInput.TextComponent!;
        for (var t = 0.0; t < 0.2; t += Scene.Clock.DeltaTime)
        {
            var k = t < 0.1 ? t / 0.1 : (0.2 - t) / 0.1;
            text.FontSize = 50 + (float)(20 * k);
            yield return null;
        }

        text.FontSize = 50;
    }

    private string FriendName(string playerId) =>
        app.friendsComponent.friendOnListList.FirstOrDefault(r => r.friend.playerId == playerId)?.myPlayer.name
        ?? (app.profileController.otherPlayerId == playerId ? app.profileController.otherPlayerName : string.Empty);
}
