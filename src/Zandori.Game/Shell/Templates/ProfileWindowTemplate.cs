/*
 * Builds a single profile card that serves both the player's own profile and another player's.
 * Build creates the controls of both cases, several of them in the same place, and stores them in
 * the ProfileController's fields; choosing which ones show is not done here. StatPanel makes the
 * statistic boxes from StatCaptions. At the end the finished positions go to a ProfileCardLayout,
 * which later switches the card between its two arrangements, and the window is hidden.
 */
using Zandori.Engine.Rendering;
using Zandori.Engine.Scene;
using Zandori.Engine.UI;
using Zandori.Game.Social;
using static Zandori.Game.Shell.Templates.Ui;

namespace Zandori.Game.Shell.Templates;

/// <summary>The profile window: photo, name and its editor, level and bar, the five statistics and the buttons.</summary>
public static class ProfileWindowTemplate
{
    /// <summary>The statistics' captions, in panel order.</summary>
    public static readonly string[] StatCaptions = ["Partidas jugadas", "Partidas ganadas", "Monedas ganadas", "Mejor racha", "Tiempo como anfitrión"];

    /// <summary>Builds the window (hidden) and fills the profile controller's scene fields.</summary>
    public static Node Build(Node parent, ProfileController profile)
    {
        var window = Fill(parent, "ProfileWindow");
        Blocker(window, "Shade", Theme.Shade);
        var card = Box(window, "Card", 50, 120, 980, 1680);
        Shadow(card, 56, 14);
        Panel(card, Theme.Cream, 56, Theme.Gold, 6);
        var band = Box(card, "Band", 0, 0, 980, 330);
        Panel(band, Theme.DeepRed, 56);
        // The band has rounded corners all round. This square strip from 270 to 330 covers the
        // lower two, which begin at 274, so that only the top follows the card's shape. Both must
        // keep the same colour.
        Panel(Box(card, "BandBottom", 0, 270, 980, 60), Theme.DeepRed);
        Panel(Box(card, "BandRule", 0, 326, 980, 8), Theme.Gold);
        Label(Box(card, "Heading", 0, 40, 980, 70), "Perfil", 52, Theme.PaleGold, FontStyle.Bold);

        var close = Box(card, "CloseButton", 850, 30, 100, 100);
        var closeImage = Panel(close, Theme.Cream, 50);
        Label(Fill(close, "X"), "✕", 52, Theme.DeepRed, FontStyle.Bold);
        profile.closeButton = close.AddComponent<Button>();
        profile.closeButton.TargetGraphic = closeImage;

        var photo = Box(card, "Photo", 370, 130, 240, 240);
        Panel(photo, Theme.Gold, Theme.PHOTO_FRAME_RADIUS);
        var inner = Fill(photo, "Inner", Theme.PHOTO_FRAME_INSET, Theme.PHOTO_FRAME_INSET, Theme.PHOTO_FRAME_INSET, Theme.PHOTO_FRAME_INSET);
        Panel(inner, Theme.Teal, Theme.PHOTO_FRAME_RADIUS - Theme.PHOTO_FRAME_INSET);
        profile.profileInitialText = Label(Fill(inner, "Initial"), "?", 120, Theme.Cream, FontStyle.Bold);
        var picture = Fill(inner, "Picture");
        profile.profileImage = picture.AddComponent<RawImage>();
        profile.profileImage.RaycastTarget = false;
        picture.SetActive(false);

        profile.uploadPhotoButton = PillButton(card, "UploadPhotoButton", "Cambiar foto", Theme.Teal, Theme.Cream, 636, 300, 304, 80, 34);

        // Its label also says how long until the next change ("Cambiar en 23 h"), on one line.
        profile.uploadPhotoButton.Node.GetComponentInChildren<Text>()!.Wrap = false;
        profile.deletePhotoButton = PillButton(card, "DeletePhotoButton", "Quitar foto", Theme.Muted, Theme.Cream, 40, 300, 304, 80, 34);
        // Inside the gold frame, over the photo or the initial; its first child is the spinner the controller animates.
        var inset = Theme.PHOTO_FRAME_INSET;
        // The overlay repeats the position and size of the inner photo panel in the card's
        // coordinates, 370 and 130 being the corner of the photo frame. Moving or resizing the
        // photo means changing these numbers too.
        profile.uploadingImagePanel = Box(card, "UploadingImagePanel", 370 + inset, 130 + inset, 240 - (2 * inset), 240 - (2 * inset));
        Panel(profile.uploadingImagePanel, Theme.DarkRed, Theme.PHOTO_FRAME_RADIUS - inset);
        Label(Fill(profile.uploadingImagePanel, "Spinner", 0, 20, 0, 70), "•", 80, Theme.PaleGold, FontStyle.Bold);
        Label(Box(profile.uploadingImagePanel, "Caption", 0, 146, 240 - (2 * inset), 44), "Subiendo…", 30, Theme.Cream, FontStyle.Bold);
        profile.uploadingImagePanel.SetActive(false);

        profile.playerNicknameText = Line(Box(card, "Nickname", 60, 400, 860, 90), string.Empty, 60, Theme.Ink, FontStyle.Bold);
        profile.playerNicknameText.Wrap = false;
        profile.playerNicknameText.Overflow = TextOverflow.Ellipsis;
        // The input lies over the nickname text, and the save button below nearly covers the edit
        // button. They are two states of one editor, so each pair needs one part hidden when the
        // window is shown.
        profile.nicknameInput = Field(card, "NicknameInput", 110, 395, 760, 110, "Tu apodo", InputContentType.Standard);
        // The limit is also written out in the hint on the next line; change both together.
        profile.nicknameInput.CharacterLimit = 20;
        LimitHint.Attach(profile.nicknameInput, card, 110, 355, 760, "Tu apodo puede tener hasta 20 letras", Theme.DeepRed);
        profile.editNicknameButton = PillButton(card, "EditNicknameButton", "Cambiar apodo", Theme.PaleGold, Theme.DarkRed, 320, 510, 340, 84, 36);
        profile.changeNameButton = PillButton(card, "ChangeNameButton", "Guardar", Theme.Teal, Theme.Cream, 320, 520, 340, 84, 40);

        profile.levelText = Label(Box(card, "Level", 110, 620, 760, 70), "Nivel 0", 48, Theme.Teal, FontStyle.Bold);
        var (slider, fill) = Bar(card, "ExperienceBar", 110, 700, 760, 44, Theme.Paper);
        profile.experienceSlider = slider;
        profile.experienceSliderFillImage = fill;

        var panels = new Node[StatCaptions.Length];
        for (var i = 0; i < StatCaptions.Length; i++)
        {
            // The last panel takes a whole row. Panels 0 to 3 fill two rows at x = 60 and 500, and
            // panel 4 lands at y = 790 + 2 * 190 = 1170 with width 860, reaching the same right
            // edge, 920. This relies on an odd number of captions: with six, panel 5 would share a
            // row with panel 4 and cover it.
            var wide = i == StatCaptions.Length - 1;
            var x = wide || i % 2 == 0 ? 60 : 500;
            var y = 790 + ((i / 2) * 190);
            panels[i] = StatPanel(card, "Stat" + i, StatCaptions[i], x, y, wide ? 860 : 420);
        }

        // The indexes follow the order of StatCaptions, so reordering the captions without these
        // lines would put values under the wrong heading.
        profile.playedGamesObj = panels[0];
        profile.wonGamesObj = panels[1];
        profile.totalCoinsEarnedObj = panels[2];
        profile.maxStreakObj = panels[3];
        profile.hostTimeObj = panels[4];

        profile.closeSessionButton = PillButton(card, "CloseSessionButton", "Cerrar sesión", Theme.DeepRed, Theme.Cream, 190, 1390, 600, 120, 46);
        profile.infoButton = PillButton(card, "InfoButton", "Acerca de Zandori", Theme.Paper, Theme.Teal, 240, 1530, 500, 90, 36);

        // Buttons of another player's profile: friendship, coins and messages.
        profile.sendCoinsButton = PillButton(card, "SendCoinsButton", "Enviar monedas", Theme.Gold, Theme.DarkRed, 60, 1390, 420, 110, 40);
        // The three friendship buttons share one rectangle because they stand for alternative
        // states. Their x of 500 matches PAIRED_X in ProfileCardLayout, which moves a lone button
        // to (980 - 420) / 2 = 280.
        profile.addFriendButton = PillButton(card, "AddFriendButton", "Agregar amigo", Theme.Teal, Theme.Cream, 500, 1390, 420, 110, 40);
        profile.waitingFriendButton = PillButton(card, "WaitingFriendButton", "Solicitud enviada", Theme.Muted, Theme.Cream, 500, 1390, 420, 110, 40);
        profile.removeFriendButton = PillButton(card, "RemoveFriendButton", "Quitar amigo", Theme.DeepRed, Theme.Cream, 500, 1390, 420, 110, 40);
        profile.sendMessageButton = PillButton(card, "SendMessageButton", "Mensaje", Theme.Teal, Theme.Cream, 280, 1530, 420, 90, 36);
        // These are the nodes that move up when the nickname editor is gone. A control added below
        // the level must be listed here too, or it stays behind when the card is rearranged.
        Node[] lower =
        [
            profile.levelText.Node, slider.Node, .. panels, profile.closeSessionButton.Node, profile.infoButton.Node, profile.sendCoinsButton.Node,
            profile.addFriendButton.Node, profile.waitingFriendButton.Node, profile.removeFriendButton.Node, profile.sendMessageButton.Node,
        ];
        // The layout records positions and sizes as they are now, so it has to be created after
        // everything is placed. The shadow is passed with the card so that both shrink together:
        // 1680 becomes 1480 and the top moves from 120 to 220, which keeps the centre at 960.
        profile.cardLayout = new ProfileCardLayout([card, window.Find("CardShadow")!], lower);
        window.SetActive(false);
        return window;
    }

    private static Node StatPanel(Node parent, string name, string caption, float x, float y, float width)
    {
        var panel = Box(parent, name, x, y, width, 170);
        Panel(panel, Color.White, 32, Theme.PaleGold, 4);
        Label(Box(panel, "Caption", 24, 18, width - 48, 56), caption, 34, Theme.Muted, FontStyle.Regular);
        // Only the panel is returned, so code that updates the number has to reach this text
        // through the panel.
        Line(Box(panel, "Value", 24, 74, width - 48, 80), "0", 58, Theme.DeepRed, FontStyle.Bold);
        return panel;
    }
}
