/*
 * Builds a social screen's header once, in the constructor, under the window node it is given, and
 * exposes the parts; no click handler is attached here, so the owner subscribes to the close
 * button itself.
 */
using Zandori.Engine.Rendering;
using Zandori.Engine.Scene;
using Zandori.Engine.UI;
using Zandori.Game.Shell.Templates;

namespace Zandori.Game.Social;

/// <summary>The red band at the top of the social screens: a title, a line under it and the "Volver" button on the right.</summary>
public sealed class ScreenHeader
{
    public const float HEIGHT = 190;

    /// <summary>
    /// The default title width ends at 40 + 740 = 780, 20 short of the button at 800; a width above
    /// 760 would overlap it.
    /// </summary>
    public ScreenHeader(Node window, string title, string subtitle, float titleWidth = 740)
    {
        ArgumentNullException.ThrowIfNull(window);
        Node = Ui.Box(window, "Header", 0, 0, 1080, HEIGHT);
        Ui.Panel(Node, Theme.DeepRed);
        // Lies inside the band, from 184 to 190, so the header's total height stays HEIGHT.
        Ui.Panel(Ui.Box(Node, "Rule", 0, HEIGHT - 6, 1080, 6), Theme.Gold);
        Title = Ui.Label(Ui.Box(Node, "Title", 40, 24, titleWidth, 90), title, 68, Theme.Cream, FontStyle.Bold, Alignment.MiddleLeft);
        Title.Wrap = false;
        Subtitle = Ui.Label(Ui.Box(Node, "Subtitle", 40, 112, 740, 56), subtitle, 34, Theme.PaleGold, FontStyle.Oblique, Alignment.MiddleLeft);
        Subtitle.Wrap = false;
        Subtitle.Overflow = TextOverflow.Ellipsis;
        CloseButton = Ui.PillButton(Node, "CloseButton", "Volver", Theme.Cream, Theme.DeepRed, 800, 46, 240, 96, 40);
    }

    public Node Node { get; }

    public Text Title { get; }

    public Text Subtitle { get; }

    public Button CloseButton { get; }
}
