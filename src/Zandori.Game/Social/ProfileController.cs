using System.Globalization;
using Zandori.Engine.Logging;
using Zandori.Engine.Media;
using Zandori.Engine.Rendering;
using Zandori.Engine.Scene;
using Zandori.Engine.UI;
using Zandori.Game.Shell;
using Zandori.Game.Shell.Templates;

namespace Zandori.Game.Social;

/// <summary>
/// The profile window (the own profile, with name change and log-out, or another player's), the statistics read
/// from <c>PlayerStats/&lt;id&gt;</c>, and the player's experience and level. Main thread only; continuations of
/// tree tasks only convert results and queue the rest.
/// </summary>
public sealed partial class ProfileController : ZandoriElement
{
    public const int MAX_IMAGE_SIZE = 1024;

    /// <summary>The most level-up bubbles one experience update shows (the last levels reached).</summary>
    public const int MAX_LEVEL_BUBBLES = 3;

    public RawImage profileImage = null!;
    public Text profileInitialText = null!;
    public Button uploadPhotoButton = null!;
    public Button deletePhotoButton = null!;
    public Node uploadingImagePanel = null!;
    public Text playerNicknameText = null!;
    public InputField nicknameInput = null!;
    public Button changeNameButton = null!;
    public Button editNicknameButton = null!;
    public Text levelText = null!;
    public Slider experienceSlider = null!;
    public Image experienceSliderFillImage = null!;
    public Button sendCoinsButton = null!;
    public Button addFriendButton = null!;
    public Button waitingFriendButton = null!;
    public Button removeFriendButton = null!;
    public Button sendMessageButton = null!;
    public Node playedGamesObj = null!;
    public Node wonGamesObj = null!;
    public Node totalCoinsEarnedObj = null!;
    public Node maxStreakObj = null!;
    public Node hostTimeObj = null!;
    public Button infoButton = null!;

    /// <summary>Arranges the card for the own profile or another player's.</summary>
    public ProfileCardLayout? cardLayout;
    public Button closeSessionButton = null!;
    public Button closeButton = null!;

    public bool isOtherProfile;
    public Globals.ProfileOrigin profileOrigin;

    /// <summary>The input whose text is being submitted as the new name.</summary>
    public InputField? current_nicknameInput;

    /// <summary>The photo the header and the profile show; null for the default avatar.</summary>
    public Texture? PlayerPhoto { get; private set; }

    private readonly Dictionary<Node, PlayerStatPanel> statPanels = [];
    private static readonly string[] SpinnerFrames = ["•", "• •", "• • •", "• •"];
    private Text? uploadingSpinner;
    private Node[]? friendshipButtons;

    /// <inheritdoc />
    protected override void Start()
    {
        changeNameButton.Clicked += () => OnChangeName(nicknameInput);
        editNicknameButton.Clicked += OnEditName;
        closeSessionButton.Clicked += OnLogOut;
        closeButton.Clicked += CloseProfileWindow;
        uploadPhotoButton.Clicked += PickImage;
        deletePhotoButton.Clicked += OnRemoveAvatarPhoto;
        infoButton.Clicked += () => app.promptComponent.ShowPrompt(
            "Zandori", "Lotería Mexicana en línea\nversión " + Globals.appVersion, Globals.PromptType.ConfirmMessage, string.Empty, Globals.PromptColors.Blue);
        sendCoinsButton.Node.SetActive(false);
        addFriendButton.Node.SetActive(false);
        waitingFriendButton.Node.SetActive(false);
        sendMessageButton.Node.SetActive(false);
        uploadingSpinner = uploadingImagePanel.ChildCount > 0 ? uploadingImagePanel.GetChild(0).GetComponent<Text>() : null;
        foreach (var panel in new[] { playedGamesObj, wonGamesObj, totalCoinsEarnedObj, maxStreakObj, hostTimeObj })
        {
            statPanels[panel] = new PlayerStatPanel(panel);
        }
    }

    /// <inheritdoc />
    protected override void Update()
    {
        TakeDroppedPhoto();
        if (app.mainController.profileWindow.ActiveInHierarchy && !isOtherProfile)
        {
            changeNameButton.Interactable = !string.Equals(nicknameInput.Content, app.mainController.myPlayer.name, StringComparison.Ordinal);
        }
        else if (app.mainController.profileWindow.ActiveInHierarchy)
        {
            friendshipButtons ??= [addFriendButton.Node, waitingFriendButton.Node, removeFriendButton.Node];
            ProfileCardLayout.CentreLoneButton(sendCoinsButton.Node, friendshipButtons);
        }

        if (uploadingImagePanel.ActiveInHierarchy && uploadingSpinner is { } spinner)
        {
            // Dots that come and go, four steps a second.
            spinner.Content = SpinnerFrames[(int)(Scene.Clock.Time * SpinnerFrames.Length) % SpinnerFrames.Length];
        }
    }

    /// <summary>Opens the own profile.</summary>
    public void OpenProfileWindow()
    {
        var main = app.mainController;
        isOtherProfile = false;
        cardLayout?.Arrange(false);
        main.ShowLoading("Obteniedo tu información!");
        uploadingImagePanel.SetActive(false);
        main.profileWindow.SetActive(true);
        WindowLayers.BringToFront(app, main.profileWindow);

        uploadPhotoButton.Node.SetActive(true);
        RefreshUploadButton(MinutesUntilUpload());
        ShowPhoto(PlayerPhoto, main.myPlayer.name);
        editNicknameButton.Node.SetActive(true);
        playerNicknameText.Node.SetActive(true);
        playerNicknameText.Content = main.myPlayer.name;
        nicknameInput.Node.SetActive(false);
        changeNameButton.Node.SetActive(false);
        sendCoinsButton.Node.SetActive(false);
        addFriendButton.Node.SetActive(false);
        waitingFriendButton.Node.SetActive(false);
        removeFriendButton.Node.SetActive(false);
        sendMessageButton.Node.SetActive(false);
        infoButton.Node.SetActive(true);
        closeSessionButton.Node.SetActive(true);
        deletePhotoButton.Node.SetActive(main.myPlayer.profileImageUrl.Length > 0);
        StartRoutine(OnUpdatePlayerStats(null, string.Empty));
    }

    /// <summary>Closes the window; the own profile returns to the main window.</summary>
    public void CloseProfileWindow()
    {
        app.mainController.profileWindow.SetActive(false);
        if (!isOtherProfile)
        {
            StartRoutine(app.mainController.ChangeWindow());
        }
        else if (profileOrigin == Globals.ProfileOrigin.FriendsPanel)
        {
            app.friendsComponent.OnOpenFriendWindow(app.friendsComponent.isFromTable);
        }
        else if (profileOrigin == Globals.ProfileOrigin.GlobalChat)
        {
            app.globalChatComponent.globalChatWindow.SetActive(true);
        }
    }

    /// <summary>Shows the nickname input for editing.</summary>
    public void OnEditName()
    {
        nicknameInput.Node.SetActive(true);
        nicknameInput.SetContentWithoutNotify(app.mainController.myPlayer.name);
        nicknameInput.Focus();
        changeNameButton.Node.SetActive(true);
        playerNicknameText.Node.SetActive(false);
        editNicknameButton.Node.SetActive(false);
    }

    /// <summary>Asks to log out.</summary>
    public void OnLogOut() =>
        app.promptComponent.ShowPrompt("Cerrar sesión", "¿Estás segure de querer cerrar la sesión?", Globals.PromptType.YesNoMessage, "LogOut", Globals.PromptColors.Yellow);

    /// <summary>
    /// Shows the player's photo in the header and the profile (null: the default avatar); ends the upload panel and
    /// offers the delete button with a photo.
    /// </summary>
    public void SetNewPhoto(Texture? picture)
    {
        if (PlayerPhoto is { } old && !ReferenceEquals(old, picture))
        {
            old.Dispose();
        }

        PlayerPhoto = picture;
        uploadingImagePanel.SetActive(false);
        app.mainController.playerInfo_photoImage.Texture = picture;
        app.mainController.playerInfo_photoImage.Node.SetActive(picture is not null);
        app.mainController.playerInfo_initialText.Content = picture is null ? Initial(app.mainController.myPlayer.name) : string.Empty;
        if (!isOtherProfile)
        {
            ShowPhoto(picture, app.mainController.myPlayer.name);
            deletePhotoButton.Node.SetActive(picture is not null);
        }

        Log.Message("New photo set!");
    }

    /// <summary>Back to the default avatar.</summary>
    public void SetDefaultPhoto() => SetNewPhoto(null);


    /// <summary>Redraws the level text and bar of the main window's header.</summary>
    public void FillExperienceUI()
    {
        var main = app.mainController;
        var player = main.myPlayer;
        main.playerInfo_levelSlider.SetValueWithoutNotify(PlayerLevels.LevelBarFill(player.level, player.experience));
        main.playerInfo_levelSliderFillImage.Color = LevelColor(player.level);
        main.playerInfo_levelText.Content = "Nivel " + player.level.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The level bar's colour: the end of the first gradient below level 100, of the second from 100 on.</summary>
    public static Color LevelColor(int level)
    {
        var h = level / 100;
        var (from, to) = Theme.LevelGradients[level < 100 ? 0 : 1];
        var t = level < 100 ? 1f - (2f * h) : 2f * (h - 0.5f);
        return from.Lerp(to, Math.Clamp(t, 0f, 1f));
    }

    /// <summary>Shows the photo, or the default avatar with the name's initial.</summary>
    internal void ShowPhoto(Texture? picture, string name)
    {
        profileImage.Texture = picture;
        profileImage.Node.SetActive(picture is not null);
        profileInitialText.Content = picture is null ? Initial(name) : string.Empty;
    }

    /// <summary>The first letter of a name, upper case, for the default avatar.</summary>
    public static string Initial(string name) => TextCut.Initial(name);

    /// <summary>One statistic's panel: its value text is the text of the panel's second child.</summary>
    public sealed class PlayerStatPanel
    {
        public readonly Text statValueText;

        public PlayerStatPanel(Node panel)
        {
            ArgumentNullException.ThrowIfNull(panel);
            statValueText = panel.GetChild(1).GetComponent<Text>()!;
        }
    }
}
