using Zandori.Engine.Rendering;
using Zandori.Engine.Scene;
using Zandori.Engine.UI;
using Zandori.Game.Social;
using static Zandori.Game.Shell.Templates.Ui;

namespace Zandori.Game.Shell.Templates;

/// <summary>
/// The ranking window: a band with the title and the close button, six tabs (one per statistic), the statistic's
/// title, a podium for the first three places (first in the middle, raised) and seven rows for places 4 to 10.
/// Every place keeps a disc for the player's photo.
/// </summary>
public static class RankingWindowTemplate
{
    /// <summary>The tabs' short captions, in tab order.</summary>
    public static readonly string[] TabCaptions = ["Jugados", "Ganados", "Monedas", "Racha", "Nivel", "Anfitrión"];

    /// <summary>Builds the window (hidden) and fills the ranking component's scene fields.</summary>
    public static Node Build(Node parent, RankingComponent ranking, GameIcons? icons = null)
    {
        var window = Fill(parent, "RankingsPanel");
        Blocker(window, "Background", Theme.Paper);
        var band = Box(window, "Band", 0, 0, 1080, 230);
        Panel(band, Theme.DeepRed);
        Panel(Box(window, "Rule", 0, 226, 1080, 8), Theme.Gold);
        Label(Box(band, "Heading", 0, 40, 1080, 90), "Ranking", 70, Theme.Cream, FontStyle.Bold);
        Label(Box(band, "Hint", 0, 130, 1080, 60), "Los mejores jugadores del mundo", 36, Theme.PaleGold, FontStyle.Oblique);
        var close = Box(band, "CloseButton", 950, 50, 100, 100);
        var closeImage = Panel(close, Theme.Cream, 50);
        Label(Fill(close, "X"), "✕", 52, Theme.DeepRed, FontStyle.Bold);
        ranking.closeButton = close.AddComponent<Button>();
        ranking.closeButton.TargetGraphic = closeImage;

        ranking.tabsImages = [];
        ranking.tabButtons = [];
        for (var i = 0; i < TabCaptions.Length; i++)
        {
            var tab = Box(window, "Tab" + i, 24 + (i * 174), 256, 164, 96);
            tab.Tag = RankingComponent.TAB_TAG;
            var image = Panel(tab, Color.White, 30, Theme.PaleGold, 3);
            var caption = Label(Fill(tab, "Caption", 6, 0, 6, 0), TabCaptions[i], 28, Theme.DarkRed, FontStyle.Bold);
            caption.SingleLine = true;
            var button = tab.AddComponent<Button>();
            button.TargetGraphic = image;
            ranking.tabsImages.Add(image);
            ranking.tabButtons.Add(button);
        }

        ranking.rankingTitleText = Label(Box(window, "RankingTitle", 0, 372, 1080, 70), string.Empty, 46, Theme.Teal, FontStyle.Bold);

        // Podium: second, first, third from left to right; the first stands higher.
        var podium = Box(window, "FirstPlaces", 40, 460, 1000, 420);
        ranking.firstPlacePanels = [];
        (float X, float Y, string Medal, Color Color, string Icon)[] spots =
            [(340, 0, "1", Theme.Gold, "MedalGold"), (0, 40, "2", new Color(0xB8, 0xBE, 0xC6), "MedalSilver"), (680, 70, "3", new Color(0xCD, 0x8A, 0x4E), "MedalBronze")];
        foreach (var (x, y, medal, color, icon) in spots)
        {
            ranking.firstPlacePanels.Add(PodiumPlace(podium, "Place" + medal, x, y, medal, color, icons?.Get(icon)));
        }

        var others = Box(window, "OtherPlaces", 40, 910, 1000, 980);
        ranking.otherPlacePanels = [];
        for (var i = 0; i < 7; i++)
        {
            ranking.otherPlacePanels.Add(Row(others, i));
        }

        window.SetActive(false);
        return window;
    }

    private static RankingPlace PodiumPlace(Node parent, string name, float x, float y, string medal, Color color, Engine.Media.Texture? medalPicture)
    {
        var card = Box(parent, name, x, y, 320, 420 - y);
        Shadow(card, 36, 8);
        Panel(card, Theme.Cream, 36, color, 6);
        var you = Fill(card, "ItsYou", 6, 6, 6, 6);
        Panel(you, new Color(0x13, 0x7C, 0x7A, 60), 30);
        you.SetActive(false);
        var photo = Box(card, "Photo", 85, 30, 150, 150);
        Panel(photo, color, 75);
        var disc = Fill(photo, "Disc", 8, 8, 8, 8);
        Panel(disc, Theme.Teal, 67);
        var (initial, picture) = PhotoPlace(disc, 70);
        // The place's medal hangs on the photo's lower right: the picture with the place's number on its disc, or a
        // disc of the place's colour when there is no picture.
        var badge = Box(card, "Medal", 200, 90, 104, 104);
        if (medalPicture is not null)
        {
            var medalImage = badge.AddComponent<RawImage>();
            medalImage.Texture = medalPicture;
            medalImage.RaycastTarget = false;
            Label(Box(badge, "Number", 0, 46, 104, 40), medal, 36, medal == "3" ? Theme.Cream : Theme.DarkRed, FontStyle.Bold);
        }
        else
        {
            Panel(badge, color, 52, Theme.Cream, 4);
            Label(Fill(badge, "Number"), medal, 40, Theme.DarkRed, FontStyle.Bold);
        }
        var nameText = OneLine(Label(Box(card, "Name", 12, 196, 296, 66), string.Empty, 38, Theme.Ink, FontStyle.Bold));
        var score = OneLine(Label(Box(card, "Score", 12, 262, 296, 64), string.Empty, 38, Theme.DeepRed, FontStyle.Bold));
        return Place(photo, you, initial, picture, nameText, score);
    }

    private static RankingPlace Row(Node parent, int index)
    {
        var row = Box(parent, "Place" + (index + 4), 0, index * 138, 1000, 122);
        Panel(row, index % 2 == 0 ? Theme.Cream : new Color(0xF8, 0xEC, 0xD6), 28, Theme.PaleGold, 3);
        var you = Fill(row, "ItsYou", 4, 4, 4, 4);
        Panel(you, new Color(0x13, 0x7C, 0x7A, 60), 24);
        you.SetActive(false);
        Label(Box(row, "Number", 10, 0, 80, 122), (index + 4).ToString(System.Globalization.CultureInfo.InvariantCulture), 44, Theme.Muted, FontStyle.Bold);
        var photo = Box(row, "Photo", 96, 12, 98, 98);
        Panel(photo, Theme.Teal, 49);
        var (initial, picture) = PhotoPlace(photo, 46);
        var nameText = OneLine(Label(Box(row, "Name", 214, 0, 450, 122), string.Empty, 42, Theme.Ink, FontStyle.Bold, Alignment.MiddleLeft));
        var score = OneLine(Label(Box(row, "Score", 660, 0, 316, 122), string.Empty, 42, Theme.DeepRed, FontStyle.Bold, Alignment.MiddleRight));
        row.AddComponent<Button>().Colors = Theme.ControlTints;
        return Place(row, you, initial, picture, nameText, score);
    }

    // The place for the player's photo: an initial until a picture is given (the photo loader fills it).
    private static (Text Initial, RawImage Picture) PhotoPlace(Node disc, float initialSize)
    {
        var initial = Label(Fill(disc, "Initial"), "?", initialSize, Theme.Cream, FontStyle.Bold);
        var picture = Fill(disc, "Picture").AddComponent<RawImage>();
        picture.RaycastTarget = false;
        picture.Node.SetActive(false);
        return (initial, picture);
    }

    private static Text OneLine(Text text)
    {
        text.Wrap = false;
        text.Overflow = TextOverflow.Ellipsis;
        return text;
    }

    // The touch on the place (its button on the given node) opens the shown player's profile.
    private static RankingPlace Place(Node touched, Node you, Text initial, RawImage picture, Text name, Text score)
    {
        var button = touched.GetComponent<Button>() ?? touched.AddComponent<Button>();
        button.TargetGraphic = touched.GetComponent<Image>();
        var place = new RankingPlace { itsYouBackImage = you, playerImage = picture, playerInitial = initial, playerName = name, playerScore = score, profileButton = button };
        button.Clicked += () => place.Open?.Invoke();
        return place;
    }
}
