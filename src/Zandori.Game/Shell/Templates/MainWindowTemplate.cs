/*
 * Builds the main screen from top to bottom: header, players online, gift countdowns, play button,
 * menu grid and version text. Build stores the texts and images that change in the
 * MainController's fields and returns the buttons in Parts, so binding the clicks is left to the
 * caller. MenuCard makes one tile for each row of MenuEntries, and GiftChip makes the two
 * countdowns. ShowUnavailable works on a finished tile and finds its hint by the node name that
 * MenuCard gave it, so those two must agree.
 */
using System.Numerics;
using Zandori.Engine.Rendering;
using Zandori.Engine.Scene;
using Zandori.Engine.UI;
using static Zandori.Game.Shell.Templates.Ui;

namespace Zandori.Game.Shell.Templates;

/// <summary>
/// The main window: the header with the player's photo, name, coins, level text and bar, the players online, the big
/// play-now button, the menu of every screen and the version text.
/// </summary>
public static class MainWindowTemplate
{
    /// <summary>The menu entries, in order: node name, caption, hint.</summary>
    public static readonly (string Name, string Caption, string Hint, string Icon)[] MenuEntries =
    [
        ("RoomsButton", "Mesas", "Busca una mesa y únete", "Table"),
        ("CreateRoomButton", "Crear mesa", "Tus reglas, tus amigos", "Plus"),
        ("TablesButton", "Mis tablas", "Edita y compra tablas", "Pencil"),
        ("RankingButton", "Ranking", "Los mejores jugadores", "Trophy"),
        ("FriendsButton", "Amigos", "Busca e invita amigos", "Friend"),
        ("ChatButton", "Chat global", "Platica con todo el mundo", "Chat"),
        ("NotificationsButton", "Notificaciones", "Solicitudes e invitaciones", "Mail"),
        ("FreeCoinsButton", "Monedas gratis", "Mira un video y gana", "Gift"),
    ];

    /// <summary>What the window's buttons are, for the controller that binds them.</summary>
    public sealed record Parts(Node Window, Button PlayNowButton, Button ProfileButton, Button PhotoButton, IReadOnlyList<Button> MenuButtons);

    /// <summary>Builds the window and fills the main controller's header fields.</summary>
    public static Parts Build(Node parent, MainController main, GameIcons icons)
    {
        var window = Fill(parent, "MainWindow");
        Panel(window, Theme.Paper);

        var header = Box(window, "Header", 0, 0, 1080, 430);
        Panel(header, Theme.DeepRed);
        Panel(Box(header, "Rule", 0, 422, 1080, 8), Theme.Gold);

        var photo = Box(header, "Photo", 56, 64, 220, 220);
        Panel(photo, Theme.Gold, Theme.PHOTO_FRAME_RADIUS);
        // The inner panel is inset evenly on four sides and its corner radius is reduced by the
        // same inset, which keeps the gold frame equally thick around the corners.
        var inner = Fill(photo, "Inner", Theme.PHOTO_FRAME_INSET, Theme.PHOTO_FRAME_INSET, Theme.PHOTO_FRAME_INSET, Theme.PHOTO_FRAME_INSET);
        Panel(inner, Theme.Teal, Theme.PHOTO_FRAME_RADIUS - Theme.PHOTO_FRAME_INSET);
        main.playerInfo_initialText = Label(Fill(inner, "Initial"), "?", 110, Theme.Cream, FontStyle.Bold);
        // The picture is added after the initial and fills the same area, so it covers the letter
        // once it is activated. It starts inactive, and until then the \"?\" or the player's
        // initial shows.
        var picture = Fill(inner, "Picture");
        main.playerInfo_photoImage = picture.AddComponent<RawImage>();
        main.playerInfo_photoImage.RaycastTarget = false;
        picture.SetActive(false);
        var photoButton = photo.AddComponent<Button>();
        photoButton.TargetGraphic = photo.GetComponent<Image>();

        main.playerInfo_nameText = Line(Box(header, "Name", 310, 60, 720, 90), string.Empty, 60, Theme.Cream, FontStyle.Bold, Alignment.MiddleLeft);
        // A long name stays on one line and ends with an ellipsis instead of running into the
        // level text below it.
        main.playerInfo_nameText.Wrap = false;
        main.playerInfo_nameText.Overflow = TextOverflow.Ellipsis;
        main.playerInfo_levelText = Label(Box(header, "Level", 310, 150, 300, 56), "Nivel 0", 40, Theme.PaleGold, FontStyle.Bold, Alignment.MiddleLeft);
        var (slider, fill) = Bar(header, "LevelBar", 310, 212, 440, 40, Theme.DarkRed);
        main.playerInfo_levelSlider = slider;
        main.playerInfo_levelSliderFillImage = fill;

        var coins = Box(header, "Coins", 310, 290, 420, 100);
        Panel(coins, Theme.Gold, 50, Theme.PaleGold, 4);
        var coin = Box(coins, "Coin", 12, 12, 76, 76);
        // With no coin texture the icon is drawn from a round panel and a \"$\" sign of the same
        // size, so the amount beside it keeps its place either way.
        if (icons.Get("Coin") is { } coinIcon)
        {
            var coinImage = coin.AddComponent<RawImage>();
            coinImage.Texture = coinIcon;
            coinImage.RaycastTarget = false;
        }
        else
        {
            Panel(coin, Theme.DeepRed, 38, Theme.PaleGold, 4);
            Label(Fill(coin, "Sign"), "$", 50, Theme.Gold, FontStyle.Bold);
        }
        main.playerInfo_coinsText = Label(Box(coins, "Amount", 104, 0, 300, 100), Money.Format(0), 56, Theme.DarkRed, FontStyle.Bold, Alignment.MiddleLeft);

        var profileButton = PillButton(header, "ProfileButton", "Perfil", Theme.Cream, Theme.DeepRed, 790, 300, 240, 90, 42);

        var online = Box(window, "Online", 240, 448, 600, 60);
        Panel(online, new Color(0x13, 0x7C, 0x7A, 40), 32);
        var light = Box(online, "Light", 28, 20, 24, 24);
        Panel(light, new Color(0x2E, 0xB8, 0x5C), 12);
        main.onlinePlayersText = Label(Box(online, "Text", 60, 0, 520, 60), "Jugadores en linea: -", 34, Theme.DarkTeal, FontStyle.Bold);

        // The two gift countdowns, side by side under the players online.
        main.minuteGiftText = GiftChip(window, "MinuteGift", 70, 430, icons.Get("Gift"));
        // The two chips share the width of the play button: the first runs from 70 to 500, the
        // second from 516 to 1010. If one gets wider, the other must shrink to keep the 16-unit
        // gap.
        main.dailyGiftText = GiftChip(window, "DailyGift", 516, 494, icons.Get("Star"));

        var play = Box(window, "PlayNowButton", 70, 606, 940, 164);
        Shadow(play, 60, 12);
        var playImage = Panel(play, Theme.Gold, 60, Theme.DeepRed, 6);
        Label(Box(play, "Caption", 0, 16, 940, 90), "¡JUGAR AHORA!", 76, Theme.DarkRed, FontStyle.Bold);
        Label(Box(play, "Hint", 0, 102, 940, 46), "Te llevamos a la mejor mesa del momento", 32, Theme.DeepRed, FontStyle.Oblique);
        var playNow = play.AddComponent<Button>();
        playNow.TargetGraphic = playImage;
        playNow.Colors = Theme.ControlTints;

        var menu = new List<Button>();
        // Fills a grid of two columns, left to right and then down. Entry 5, for example, is odd,
        // so x = 558, and 5 / 2 is 2 in integer division, so y = 790 + 488 = 1278. The eight
        // entries end at 1742, above the version text at 1790; a fifth row would start at 1766 and
        // run over it.
        for (var i = 0; i < MenuEntries.Length; i++)
        {
            var (name, caption, hint, icon) = MenuEntries[i];
            var x = i % 2 == 0 ? 70 : 558;
            var y = 790 + ((i / 2) * 244);
            // Colours alternate like a chessboard: entries 0 and 3 of each group of four are red,
            // 1 and 2 teal. Buttons are added in the order of MenuEntries, so an index means the
            // same entry in both lists.
            menu.Add(MenuCard(window, name, caption, hint, x, y, i % 4 is 0 or 3 ? Theme.DeepRed : Theme.Teal, icons.Get(icon)));
        }

        main.versionText = Label(Box(window, "Version", 0, 1790, 1080, 60), string.Empty, 30, Theme.Muted, FontStyle.Oblique);
        return new Parts(window, playNow, profileButton, photoButton, menu);
    }

    // A chip with a small icon and one countdown text, in the gift colours.
    private static Text GiftChip(Node parent, string name, float x, float width, Engine.Media.Texture? icon)
    {
        // The height is fixed here: the chip spans 524 to 586, between the players online, which
        // end at 508, and the play button, which starts at 606.
        var chip = Box(parent, name, x, 524, width, 62);
        Panel(chip, Theme.PaleGold, 31, Theme.Gold, 3);
        if (icon is not null)
        {
            var picture = Box(chip, "Icon", 14, 9, 44, 44).AddComponent<RawImage>();
            picture.Texture = icon;
            picture.RaycastTarget = false;
        }

        // The text starts at 62, to the right of the icon, and leaves 12 units free at the right
        // edge, hence width - 74. The space for the icon is kept even when there is none.
        var text = Label(Box(chip, "Text", 62, 0, width - 74, 62), string.Empty, 28, Theme.DarkRed, FontStyle.Bold);
        text.SingleLine = true;
        return text;
    }

    /// <summary>Fades a menu tile, makes it untouchable and puts <paramref name="hint"/> in place of its own.</summary>
    public static void ShowUnavailable(Button tile, string hint)
    {
        ArgumentNullException.ThrowIfNull(tile);
        tile.Interactable = false;
        // An existing group is reused, so calling this again on the same tile only replaces the
        // hint and does not add a second group.
        var group = tile.Node.GetComponent<CanvasGroup>() ?? tile.Node.AddComponent<CanvasGroup>();
        group.Alpha = 0.45f;
        group.Interactable = false;
        // The lookup depends on the \"Hint\" node made in MenuCard. If it is missing, the tile is
        // still faded and disabled, and only the new text is skipped.
        if (tile.Node.Find("Hint")?.GetComponent<Text>() is { } hintText)
        {
            hintText.Content = hint;
        }
    }

    private static Button MenuCard(Node parent, string name, string caption, string hint, float x, float y, Color accent, Engine.Media.Texture? icon)
    {
        var card = Box(parent, name, x, y, 452, 220);
        Shadow(card, 40, 8);
        var image = Panel(card, Theme.Cream, 40, Theme.PaleGold, 4);
        Panel(Box(card, "Accent", 32, 40, 12, 140), accent, 6);
        var captionText = Label(Box(card, "Caption", 64, 36, 452 - 64 - 28, 80), caption, 40, accent, FontStyle.Bold, Alignment.MiddleLeft);
        captionText.SingleLine = true;
        // The hint gives way to the icon: with one it is 280 wide and ends at 344, ten units
        // before the badge at 354; without one it may run to 434.
        var hintText = Label(Box(card, "Hint", 64, 118, icon is null ? 370 : 280, 80), hint, 29, Theme.Muted, FontStyle.Regular, Alignment.UpperLeft);
        hintText.Wrap = true;
        if (icon is not null)
        {
            var badge = Box(card, "Icon", 354, 118, 76, 76);
            var picture = badge.AddComponent<RawImage>();
            picture.Texture = icon;
            picture.RaycastTarget = false;
            picture.Color = new Color(255, 255, 255, 235);
        }

        var button = card.AddComponent<Button>();
        button.TargetGraphic = image;
        button.Colors = Theme.ControlTints;
        card.Rect.Pivot = new Vector2(0, 0);
        return button;
    }
}
