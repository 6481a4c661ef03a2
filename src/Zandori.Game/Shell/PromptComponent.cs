using System.Collections;
using Zandori.Engine.Logging;
using Zandori.Engine.Rendering;
using Zandori.Engine.Scene;
using Zandori.Engine.UI;

namespace Zandori.Game.Shell;

/// <summary>
/// The one modal dialog: a title, a message and a colour, with one button (confirm) or two (accept, cancel). A
/// two-button prompt carries a command (<see cref="args"/>) that accepting carries out; commands are recognised by
/// substring, in a fixed order, the first match winning. There is no queue: a new prompt replaces the one shown.
/// Main thread only (continuations queue <see cref="ShowPrompt_Routine"/>).
/// </summary>
public sealed class PromptComponent : ZandoriElement
{
    public Node promptPanel = null!;
    public List<Image> colorChangeImages = [];
    public Text titleText = null!;
    public Text messageText = null!;
    public InputField passwordInput = null!;
    public InputField othersInput = null!;

    /// <summary>The dialog's buttons: [0] accept, [1] cancel.</summary>
    public List<Button> buttons = [];

    /// <summary>One colour per <see cref="Globals.PromptColors"/> value.</summary>
    public Color[] promptColors = [];

    public Globals.PromptType promptType;

    /// <summary>The command of the prompt on screen ("" for none); kept after the dialog is hidden.</summary>
    public string args = string.Empty;

    /// <inheritdoc />
    protected override void Start()
    {
        promptPanel.SetActive(false);
        buttons[0].Clicked += OnAcceptPrompt;
        buttons[1].Clicked += OnCancelPrompt;
    }

    /// <summary>Shows the dialog at once.</summary>
    public void ShowPrompt(string _title, string _message, Globals.PromptType _promptType, string? _args, Globals.PromptColors color)
    {
        args = _args ?? string.Empty;
        if (args.Contains("OfferCreateRoom", StringComparison.Ordinal))
        {
            app.mainController.loadingPanel.SetActive(false);
        }

        promptPanel.SetActive(true);
        promptPanel.SetAsLastSibling();
        buttons[1].Node.SetActive(_promptType == Globals.PromptType.YesNoMessage);
        var isPassword = args.Contains("Password", StringComparison.Ordinal);
        messageText.Node.SetActive(!isPassword);
        othersInput.Node.SetActive(args.Contains("ChangeName", StringComparison.Ordinal));
        passwordInput.Node.SetActive(isPassword);
        passwordInput.SetContentWithoutNotify(string.Empty);
        if (isPassword)
        {
            passwordInput.Focus();
        }

        titleText.Content = _title;
        messageText.Content = _message;
        var paint = promptColors[(int)color];
        foreach (var image in colorChangeImages)
        {
            image.Color = paint;
        }

        // White reads badly on the light yellow: its texts are dark.
        var ink = color == Globals.PromptColors.Yellow ? Templates.Theme.Ink : Color.White;
        titleText.Color = ink;
        if (buttons[0].Node.GetComponentInChildren<Text>() is { } acceptLabel)
        {
            acceptLabel.Color = ink;
        }

        promptType = _promptType;
        app.mainController.loadingPanel.SetActive(false);
    }

    /// <summary>Waits one frame, then shows the dialog; the form task continuations queue.</summary>
    public IEnumerator ShowPrompt_Routine(string _title, string _message, Globals.PromptType _promptType, string? _args, Globals.PromptColors color)
    {
        yield return null;
        ShowPrompt(_title, _message, _promptType, _args, color);
    }

    /// <summary>Hides the dialog; cancelling the new-version prompt quits.</summary>
    public void OnCancelPrompt()
    {
        promptPanel.SetActive(false);
        if (args.Contains("NewAppVersion", StringComparison.Ordinal))
        {
            Scene.Platform.Quit();
        }
    }

    /// <summary>Hides the dialog and, for a two-button prompt, carries out its command.</summary>
    public void OnAcceptPrompt()
    {
        promptPanel.SetActive(false);
        if (promptType == Globals.PromptType.ConfirmMessage)
        {
            return;
        }

        var parts = args.Split(',');
        string Arg(int i) => i < parts.Length ? parts[i] : string.Empty;
        if (Has("ExitPrivateRoom"))
        {
            ExitPrivateRoom();
        }
        else if (Has("KickPlayer"))
        {
            app.privateRoomLobbyComponent.OnKickPlayer(Arg(1));
        }
        else if (Has("RemoveBot"))
        {
            app.privateRoomLobbyComponent.DestroyBot(Arg(1));
        }
        else if (Has("Password"))
        {
            app.privateRoomsListComponent.EnterRoom(Arg(1) + "," + passwordInput.Content);
        }
        else if (Has("LogOut"))
        {
            app.loginController.LogOut();
        }
        else if (Has("CloseGame"))
        {
            Scene.Platform.Quit();
        }
        else if (Has("VideoAd"))
        {
            app.adsController.ShowRewardedVideo();
        }
        else if (Has("BuyTable"))
        {
            BuyTable();
        }
        else if (Has("NewAppVersion"))
        {
            if (!string.IsNullOrEmpty(app.Services.StorePageAddress))
            {
                Scene.Platform.OpenAddress(app.Services.StorePageAddress);
            }
            else
            {
                Log.Warning("No store page address is configured.");
            }

            Scene.Platform.Quit();
        }
        else if (Has("RemoveAvatarPhoto"))
        {
            app.profileController.RemoveAvatarPhoto();
        }
        else if (Has("CancelFriendRequest"))
        {
            StartRoutine(app.globalChatComponent.OnCancelFriendRequest(Arg(1)));
        }
        else if (Has("RemoveFriend"))
        {
            app.profileController.OnRemoveFriend(Arg(1));
        }
    }

    private bool Has(string command) => args.Contains(command, StringComparison.Ordinal);

    private void ExitPrivateRoom()
    {
        var main = app.mainController;
        var dispatcher = Scene.Dispatcher;
        if (Has("inGame") && main.currentRoom.playerCount > 1)
        {
            dispatcher.Enqueue(app.profileController.OnUpdatePlayerStats(new Globals.PlayerStats { abandonedGame = 1 }, string.Empty));
        }

        if (main.currentRoom.playerHostId.Length > 0 && main.currentRoom.playerHostId == main.myPlayer.id)
        {
            var hosted = (float)(Scene.Clock.Time - app.newPrivateRoomComponent.hostingInitTime);
            dispatcher.Enqueue(app.profileController.OnUpdatePlayerStats(new Globals.PlayerStats { hostTime = hosted }, string.Empty));
        }

        app.gameController.ExitPrivateRoom();
        app.privateRoomLobbyComponent.ClosePrivateRoomLobby();
    }

    private void BuyTable()
    {
        if (app.mainController.myPlayer.coins >= 500)
        {
            if ((app.tableBuilderComponent.myTablesList?.Count ?? 0) < 32)
            {
                app.tableBuilderComponent.OnConfirmBuyNewTable();
            }
            else
            {
                ShowPrompt("Límite de tablas (32)", "Ya no puedes comprar más tablas", Globals.PromptType.ConfirmMessage, string.Empty, Globals.PromptColors.Red);
            }
        }
        else
        {
            ShowPrompt(
                "Oops, monedas insuficientes",
                "No tienes monedas suficientes. ¡Consigue monedas GRATIS viendo un video corto!",
                Globals.PromptType.ConfirmMessage,
                string.Empty,
                Globals.PromptColors.Yellow);
        }
    }
}
