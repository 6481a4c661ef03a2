using Zandori.Engine.Rendering;
using Zandori.Engine.Scene;
using Zandori.Engine.UI;
using static Zandori.Game.Shell.Templates.Ui;

namespace Zandori.Game.Shell.Templates;

/// <summary>
/// The tour's panel over the main window: a shade that takes every touch, a gold ring that circles the control the
/// text talks about, and a card with the text, the step and the blinking touch-to-continue hint.
/// </summary>
public static class TutorialTemplate
{
    /// <summary>Builds the panel (hidden) and fills the main controller's panel and the tour's fields.</summary>
    public static void Build(Node parent, MainController main, TutorialTour tour)
    {
        var panel = Fill(parent, "TutorialPanel");
        var hit = panel.AddComponent<Image>();
        hit.Color = Color.Transparent;
        var button = panel.AddComponent<Button>();
        button.TargetGraphic = hit;
        button.Colors = new ColorBlock(Color.White, Color.White, Color.White, Color.White);
        button.Clicked += main.Tutorial_TouchToContinue;

        // Four shades around the ringed control leave it lit; with no control the first covers everything.
        tour.tutorialShades = [];
        foreach (var side in new[] { "ShadeTop", "ShadeBottom", "ShadeLeft", "ShadeRight" })
        {
            var shade = Box(panel, side, 0, 0, 1080, 1920);
            Panel(shade, new Color(0x1E, 0x08, 0x0C, 185)).RaycastTarget = false;
            tour.tutorialShades.Add(shade);
        }

        var ring = Box(panel, "Circle", 0, 0, 200, 200);
        // Nearly square corners: the shades leave a rectangle lit, and a rounder ring would show lit corners outside it.
        var ringImage = Panel(ring, Color.Transparent, 12, Theme.Gold, 10);
        ringImage.RaycastTarget = false;
        var glow = Fill(ring, "Glow", -12, -12, -12, -12);
        var glowImage = Panel(glow, Color.Transparent, 24, new Color(0xF6, 0xDE, 0x9C, 120), 6);
        glowImage.RaycastTarget = false;

        // No drop shadow: the card moves from control to control, and a shadow (a sibling) would stay behind.
        var card = Box(panel, "TextCard", 70, 760, 940, 400);
        Panel(card, Theme.Cream, 44, Theme.Gold, 6).RaycastTarget = false;
        tour.tutorialStepText = Label(Box(card, "Step", 0, 22, 940, 50), string.Empty, 30, Theme.Teal, FontStyle.Bold);
        tour.tutorialText = Label(Box(card, "Text", 50, 74, 840, 230), string.Empty, 42, Theme.Ink);
        tour.tutorialText.Wrap = true;
        tour.tutorialSubText = Label(Box(card, "SubText", 0, 316, 940, 60), "Toca para continuar", 34, Theme.DeepRed, FontStyle.Bold);
        main.tutorialPanel = panel;
        tour.tutorialCircleRectT = ring;
        tour.tutorialTextCard = card;
        panel.SetActive(false);
    }
}
